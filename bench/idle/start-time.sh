#!/usr/bin/env bash
# Seconds from the start of `overprint --frames 1` to its exit, on the menu, warm: the cache folder is kept
# between runs (each DLL its own), so only the first run of each builds the demo content. DLLs are run in turn,
# ROUNDS times, so builds compare within one run. The first frame comes a little before the exit.
# usage: bash bench/idle/start-time.sh ROUNDS DLL [DLL...]
set -euo pipefail
rounds=$1; shift
homes=()
for dll in "$@"; do homes+=("$(mktemp -d)"); done
for round in $(seq 0 "$rounds"); do
  i=0
  for dll in "$@"; do
    home=${homes[$i]}; i=$((i + 1))
    start=$(date +%s.%N)
    XDG_CONFIG_HOME=$home/config XDG_DATA_HOME=$home/data XDG_CACHE_HOME=$home/cache \
      xvfb-run -a -s "-noreset -screen 0 1280x800x24" dotnet "$dll" --frames 1 >"$home/out.txt" 2>&1
    end=$(date +%s.%N)
    # Round 0 warms the cache and is not counted; builds that say when their first frame came also give that.
    first=$(grep -o 'the first frame [0-9.]* s' "$home/out.txt" || true)
    [ "$round" -gt 0 ] && echo "round $round $(basename "$(dirname "$dll")") $(awk -v a="$start" -v b="$end" 'BEGIN{printf "%.2f", b-a}') s to exit${first:+, $first}"
  done
done
for home in "${homes[@]}"; do rm -rf "$home"; done
