#!/usr/bin/env bash
# Installs the Debian packages the viewer and its tests need; does nothing when they are all present.
set -euo pipefail
packages=(
  xvfb xauth                      # the window under a virtual display (tests, screenshots)
  xdotool                         # real pointer and key events for the window tests
  libgl1-mesa-dri libglx-mesa0    # software OpenGL for the window
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  libasound2                      # audio output
  libgtk-3-0                      # OpenCV's runtime (video decoding)
  nginx-light                     # a second static server, to check the served tree, and the balancer in front of recognition
  wrk                             # the load generator of the server benchmark
  fonts-dejavu-core
  xdg-utils libnotify-bin         # opening addresses, desktop notifications
  libavformat59 libavcodec59 libswscale6 libswresample4 libavutil57  # video decoding (FFmpeg 5.1)
  ffmpeg                          # video test fixtures and the decoding benchmark's baseline
  libwebp7                        # WebP textures inside models, decoded when content is built
  assimp-testmodels               # glTF files made elsewhere, which the model tests build
  gcc libc6-dev pkg-config        # the offset probe of the FFmpeg bindings, against the headers below
  libavformat-dev libavcodec-dev libavutil-dev libswscale-dev libswresample-dev
  lintian desktop-file-utils binutils curl  # the Debian package's build and its test
  pulseaudio pulseaudio-utils     # sound heard through a real audio server (a null sink) in the window tests
  opencv-doc                      # real photographs for the print recognition tests
)
installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
missing=()
for p in "${packages[@]}"; do
  installed "$p" || installed "${p}t64" || missing+=("$p")
done
# The glTF tools the model tests run (tools/gltf, installed by npm ci): Debian's node and npm, unless a node with its
# own npm is there already (Debian's npm package refuses to sit beside one).
command -v npm >/dev/null 2>&1 || missing+=(nodejs npm)
[ ${#missing[@]} -eq 0 ] && exit 0
echo "installing: ${missing[*]}"
sudo=""
[ "$(id -u)" -ne 0 ] && sudo="sudo"
if [ -n "$sudo" ] && ! command -v sudo >/dev/null 2>&1; then
  echo "install-deps: missing Debian packages (${missing[*]}) and neither root nor sudo to install them" >&2
  exit 1
fi
# Another apt (an upgrade, another install) may hold the package lock: wait for it rather than fail on it.
lock_wait=${OVERPRINT_APT_LOCK_WAIT:-300}
apt=(-o "DPkg::Lock::Timeout=$lock_wait")
lock_holder() {
  for f in /var/lib/dpkg/lock-frontend /var/lib/dpkg/lock /var/lib/apt/lists/lock; do
    if command -v fuser >/dev/null 2>&1 && pids=$(fuser "$f" 2>/dev/null) && [ -n "$pids" ]; then
      echo "$f is held by process(es)$pids: $(ps -o comm= -p ${pids// /,} 2>/dev/null | tr '\n' ' ')"
      return
    fi
  done
}
holder=$(lock_holder)
[ -n "$holder" ] && echo "install-deps: waiting up to ${lock_wait}s for the package lock ($holder)"
run_apt() {
  if ! $sudo "$@"; then
    holder=$(lock_holder)
    if [ -n "$holder" ]; then
      echo "install-deps: the package lock is still held after ${lock_wait}s ($holder); let it finish, then run this again" >&2
    else
      echo "install-deps: '$*' failed (see above); the packages still missing are: ${missing[*]}" >&2
    fi
    exit 1
  fi
}
# apt-get update has no lock timeout of its own: wait for the lists lock here.
for ((waited = 0; waited < lock_wait; waited += 2)); do
  holder=$(lock_holder)
  [ -z "$holder" ] && break
  sleep 2
done
run_apt apt-get "${apt[@]}" update -qq
# Debian 13 renamed some libraries with a "t64" suffix; take that name where the old one is gone.
for i in "${!missing[@]}"; do
  p="${missing[$i]}"
  if ! apt-cache show "$p" >/dev/null 2>&1 && apt-cache show "${p}t64" >/dev/null 2>&1; then
    missing[$i]="${p}t64"
  fi
done
run_apt env DEBIAN_FRONTEND=noninteractive apt-get "${apt[@]}" install -y -qq --no-install-recommends "${missing[@]}"
