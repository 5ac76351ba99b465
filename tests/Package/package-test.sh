#!/usr/bin/env bash
# Builds the Debian package, checks it with lintian and desktop-file-validate, installs it with apt, runs the
# installed program from PATH (help, a counted window run under Xvfb, the content server) and removes it again.
# It installs into the system: it needs root or sudo, and says so and stops (exit 0, "skipped") without either.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
sudo=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    sudo="sudo"
  else
    echo "package test: skipped (installing a package needs root or sudo)"
    exit 0
  fi
fi
# One install at a time on this machine: another checkout's test run may be at the same step.
exec 9>/var/lock/overprint-package-test.lock 2>/dev/null || exec 9>"${TMPDIR:-/tmp}/overprint-package-test.lock"
flock -w 600 9 || { echo "package test: FAILED: another package test held the lock for 10 minutes" >&2; exit 1; }
if dpkg-query -W -f='${Status}' overprint 2>/dev/null | grep -q "install ok installed"; then
  echo "package test: an overprint package is installed already; remove it first (apt-get remove overprint)" >&2
  exit 1
fi

work="$(mktemp -d)"
serve_pid=""
cleanup() {
  [ -n "$serve_pid" ] && kill "$serve_pid" 2>/dev/null || true
  if dpkg-query -W -f='${Status}' overprint 2>/dev/null | grep -q "install ok"; then
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 remove --purge -y -qq overprint >/dev/null 2>&1 || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "package test: FAILED: $*" >&2; exit 1; }

bash "$root/scripts/package.sh" --out "$work" >/dev/null
deb=$(ls "$work"/overprint_*_amd64.deb)
echo "package test: built $(basename "$deb") ($(du -h "$deb" | cut -f1))"

lintian --fail-on error --tag-display-limit 0 "$deb" 2>&1 | grep -v 'running with root privileges' || true
lintian --fail-on error "$deb" >/dev/null 2>&1 || fail "lintian reports errors"
dpkg-deb -x "$deb" "$work/tree"
desktop-file-validate "$work/tree/usr/share/applications/overprint.desktop" || fail "desktop-file-validate"

$sudo env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "$deb" >/dev/null \
  || fail "apt-get install $deb"
[ "$(command -v overprint)" = /usr/bin/overprint ] || fail "overprint is not on PATH after the install"
overprint --help | grep -q "^usage: overprint" || fail "overprint --help"
[ -s /usr/share/man/man1/overprint.1.gz ] || fail "no man page"
[ -s /usr/share/icons/hicolor/48x48/apps/overprint.png ] || fail "no icon"

# A new user's first run: fresh folders, no .NET SDK on PATH.
export XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache"
(cd "$work" && env PATH=/usr/bin:/bin xvfb-run -a -s "-noreset -screen 0 1280x800x24" \
  overprint --frames 60 --screenshot "$work/shot.png" >"$work/run.log" 2>&1) || { tail -20 "$work/run.log"; fail "overprint --frames 60"; }
head -c 8 "$work/shot.png" | od -An -c | grep -q 'P   N   G' || fail "the screenshot is not a PNG"
[ "$(stat -c %s "$work/shot.png")" -gt 20000 ] || fail "the screenshot is nearly empty"

env PATH=/usr/bin:/bin overprint bundle /usr/share/overprint/content --out "$work/site" >"$work/bundle.log" 2>&1 \
  || { tail -20 "$work/bundle.log"; fail "overprint bundle"; }
env PATH=/usr/bin:/bin overprint serve --root "$work/site" --port 0 >"$work/serve.log" 2>&1 &
serve_pid=$!
url=""
for _ in $(seq 1 100); do
  url=$(sed -n 's/^Serving .* at \(http[^ ]*\)$/\1/p' "$work/serve.log")
  [ -n "$url" ] && break
  kill -0 "$serve_pid" 2>/dev/null || { cat "$work/serve.log"; fail "overprint serve exited"; }
  sleep 0.1
done
[ -n "$url" ] || fail "overprint serve did not start"
curl -fsS "${url}TargetDatabase/pictures/HarbourPoster.png" -o "$work/picture.png" || fail "overprint serve did not serve a picture"
kill "$serve_pid"; wait "$serve_pid" 2>/dev/null || true; serve_pid=""

$sudo env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 remove --purge -y -qq overprint >/dev/null || fail "apt-get remove"
for p in /usr/bin/overprint /usr/lib/overprint /usr/share/overprint /etc/default/overprint \
  /lib/systemd/system/overprint-serve.service /usr/share/applications/overprint.desktop; do
  [ ! -e "$p" ] || fail "$p is still there after the removal"
done
echo "package test: passed (built, lintian and desktop-file-validate clean, installed, ran from PATH, removed)"
