#!/usr/bin/env bash
# Installs the Debian packages the viewer and its tests need; does nothing when they are all present.
set -euo pipefail
packages=(
  xvfb xauth                      # the window under a virtual display (tests, screenshots)
  libgl1-mesa-dri libglx-mesa0    # software OpenGL for the window
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  libasound2                      # audio output
  libgtk-3-0                      # OpenCV's runtime (video decoding)
  nginx-light                     # a second static server, to check the served tree
  fonts-dejavu-core
  xdg-utils libnotify-bin         # opening addresses, desktop notifications
  libavformat59 libavcodec59 libswscale6 libswresample4 libavutil57  # video decoding (FFmpeg 5.1)
  ffmpeg                          # video test fixtures and the decoding benchmark's baseline
)
installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
missing=()
for p in "${packages[@]}"; do
  installed "$p" || installed "${p}t64" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
echo "installing: ${missing[*]}"
sudo=""
[ "$(id -u)" -ne 0 ] && sudo="sudo"
$sudo apt-get update -qq
# Debian 13 renamed some libraries with a "t64" suffix; take that name where the old one is gone.
for i in "${!missing[@]}"; do
  p="${missing[$i]}"
  if ! apt-cache show "$p" >/dev/null 2>&1 && apt-cache show "${p}t64" >/dev/null 2>&1; then
    missing[$i]="${p}t64"
  fi
done
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
