#!/usr/bin/env bash
# Installs what the photo part of the recognition benchmark needs: Debian's photographs and python3-opencv for
# the SIFT and ORB baselines. Does nothing when they are all present.
set -euo pipefail
packages=(plasma-workspace-wallpapers gnome-backgrounds opencv-doc python3-opencv)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
sudo=""
[ "$(id -u)" -ne 0 ] && sudo="sudo"
$sudo apt-get -o DPkg::Lock::Timeout=300 update -qq
DEBIAN_FRONTEND=noninteractive $sudo apt-get -o DPkg::Lock::Timeout=300 install -y -qq "${missing[@]}"
