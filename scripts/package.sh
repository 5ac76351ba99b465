#!/usr/bin/env bash
# Makes overprint_VERSION_amd64.deb: the viewer published self-contained (no .NET SDK needed to run it), `overprint`
# on PATH, its demo content, a desktop entry with icons, a man page made from --help and a systemd unit for
# `overprint serve` (off until enabled). Usage: scripts/package.sh [--out DIR]  (default: the working folder)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$PWD"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    *) echo "package: unknown argument $1 (usage: scripts/package.sh [--out DIR])" >&2; exit 2 ;;
  esac
done
mkdir -p "$out"
out="$(cd "$out" && pwd)"
version="$(dotnet msbuild "$root/src/Overprint.App" -getProperty:Version -nologo)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
pkg="$work/overprint"
lib="$pkg/usr/lib/overprint"
share="$pkg/usr/share"

# Its own artifacts folder, so the publish for linux-x64 leaves the source tree's build and restore as they were.
dotnet publish "$root/src/Overprint.App" -c Release -r linux-x64 --self-contained -p:DebugType=none \
  --artifacts-path "$work/artifacts" -o "$lib" -nologo -v quiet
# The tracing provider needs LTTng, which the runtime loads only when it is there; leave it out.
rm -f "$lib/libcoreclrtraceptprovider.so"
# The window's fonts come from Debian's fonts-dejavu-core.
for f in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
  rm -f "$lib/Fonts/$f"
  ln -s "../../../share/fonts/truetype/dejavu/$f" "$lib/Fonts/$f"
done
rm -f "$lib/Fonts/LICENSE"
find "$lib" -type f -exec chmod 0644 {} +
chmod 0755 "$lib/overprint"
find "$lib" -name '*.so' -exec strip --strip-unneeded {} +

install -D -m 0755 "$root/packaging/overprint.sh" "$pkg/usr/bin/overprint"
mkdir -p "$share/overprint"
cp -r "$root/content" "$share/overprint/content"
find "$share/overprint" -type d -exec chmod 0755 {} + -o -type f -exec chmod 0644 {} +
install -D -m 0644 "$root/packaging/overprint.desktop" "$share/applications/overprint.desktop"
for size in 16 22 24 32 48 64 128 256 512; do
  "$lib/overprint" icon --size "$size" --out "$share/icons/hicolor/${size}x${size}/apps/overprint.png" >/dev/null
done
install -D -m 0644 "$root/packaging/overprint-serve.service" "$pkg/lib/systemd/system/overprint-serve.service"
install -D -m 0644 "$root/packaging/default" "$pkg/etc/default/overprint"
install -D -m 0644 "$root/packaging/lintian-overrides" "$share/lintian/overrides/overprint"

# The man page: the usage lines as the synopsis, the rest of --help as the options.
help="$("$lib/overprint" --help)"
man="$work/overprint.1"
{
  echo ".TH OVERPRINT 1 \"$(date -u -d "@${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)}" +%Y-%m-%d)\" \"overprint $version\" \"User Commands\""
  echo ".SH NAME"
  echo "overprint \\- augmented-reality viewer for printed media, and its content tools"
  echo ".SH SYNOPSIS"
  echo ".nf"
  sed -n '/^usage:/,/^options:/p' <<<"$help" | sed '$d' | sed 's/^usage: //; s/^       //' | sed 's/\\/\\\\/g; s/^\./\\\&./; s/^-/\\-/'
  echo ".fi"
  echo ".SH DESCRIPTION"
  echo "Without a command, \\fBoverprint\\fR opens the viewer in a window, on the embedded content server over the demo"
  echo "content and a simulated camera over a virtual desk; press F1 in the window for its keys."
  echo ".SH OPTIONS"
  echo ".nf"
  sed -n '/^options:/,$p' <<<"$help" | sed '1d' | sed 's/\\/\\\\/g; s/^\./\\\&./; s/-/\\-/g'
  echo ".fi"
  echo ".SH FILES"
  echo ".TP"
  echo ".I \$XDG_CONFIG_HOME/overprint/preferences.json"
  echo "preferences"
  echo ".TP"
  echo ".I \$XDG_DATA_HOME/overprint/overprint.log"
  echo "the diagnostic log; analytics go to analytics.jsonl beside it"
  echo ".TP"
  echo ".I /etc/default/overprint"
  echo "the tree, port and address of the overprint\\-serve service"
} > "$man"
install -D -m 0644 /dev/null "$share/man/man1/overprint.1.gz"
gzip -9nc "$man" > "$share/man/man1/overprint.1.gz"

doc="$share/doc/overprint"
mkdir -p "$doc"
cat > "$doc/copyright" <<COPYRIGHT
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: overprint

Files: *
Copyright: $(date -u +%Y) The Overprint developers
License: MIT

Files: usr/lib/overprint/*.dll usr/lib/overprint/lib*.so usr/lib/overprint/overprint
Copyright: .NET Foundation and Contributors; Ramon Santamaria (raylib); OpenCvSharp contributors
License: MIT and Apache-2.0 and Zlib

License: MIT
 Permission is hereby granted, free of charge, to any person obtaining a copy of this software and associated
 documentation files (the "Software"), to deal in the Software without restriction, including without limitation the
 rights to use, copy, modify, merge, publish, distribute, sublicense, and/or sell copies of the Software, and to permit
 persons to whom the Software is furnished to do so, subject to the following conditions:
 .
 The above copyright notice and this permission notice shall be included in all copies or substantial portions of the
 Software.
 .
 THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED.

License: Apache-2.0
 On Debian systems, the full text of the Apache License 2.0 is in /usr/share/common-licenses/Apache-2.0.

License: Zlib
 This software is provided 'as-is', without any express or implied warranty. Permission is granted to anyone to use
 this software for any purpose, including commercial applications, and to alter it and redistribute it freely.
COPYRIGHT
chmod 0644 "$doc/copyright"
{
  echo "overprint ($version) unstable; urgency=medium"
  echo
  echo "  * Package of the Overprint viewer and its content tools."
  echo
  echo " -- Overprint developers <maintainers@overprint.invalid>  $(date -u -R -d "@${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)}")"
} | gzip -9n > "$doc/changelog.gz"
chmod 0644 "$doc/changelog.gz"

mkdir -p "$pkg/DEBIAN"
echo "/etc/default/overprint" > "$pkg/DEBIAN/conffiles"
(cd "$pkg" && find . -path ./DEBIAN -prune -o -path ./etc -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum) > "$pkg/DEBIAN/md5sums"
size="$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)"
cat > "$pkg/DEBIAN/control" <<CONTROL
Package: overprint
Version: $version
Architecture: amd64
Maintainer: Overprint developers <maintainers@overprint.invalid>
Installed-Size: $size
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libssl3, libgl1, libglx-mesa0, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libasound2, libgtk-3-0, libavformat59, libavcodec59, libavutil57, libswscale6, libswresample4, fonts-dejavu-core
Recommends: libgl1-mesa-dri, xdg-utils, libnotify-bin
Suggests: chromium
Section: graphics
Priority: optional
Description: augmented-reality viewer for printed media
 Overprint recognises a printed image or a coded marker (a VuMark) in the
 camera's view, downloads the interactive 3D scene that belongs to it from a
 content server and keeps the scene on the print while it is tracked.
 .
 The package also holds the content tools: building content bundles,
 serving them (with an optional systemd service), recognising prints in
 pictures and printing coded markers.
CONTROL
find "$pkg" -type d -exec chmod 0755 {} +
deb="$out/overprint_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null
echo "package: $deb"
