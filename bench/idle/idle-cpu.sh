#!/usr/bin/env bash
# Cores an idle viewer burns at its 60 fps cap: the menu and the scanning screen, each for SECONDS
# after a warm-up, read from the process's own CPU time. Each DLL given is measured in turn, in rounds,
# so builds compare within one run.
# usage: bash bench/idle/idle-cpu.sh ROUNDS SECONDS DLL [DLL...]
set -euo pipefail
rounds=$1; seconds=$2; shift 2
tick=$(getconf CLK_TCK)
cpu() { awk '{print $14+$15}' "/proc/$1/stat"; }
for round in $(seq "$rounds"); do
  for dll in "$@"; do
    for scene in ButtonsScene ARScanningScene; do
      # On the scanning screen the cloud does not answer within the run: it searches over the desk, nothing placed.
      extra=(); [ "$scene" = ARScanningScene ] && extra=(--round-trip 60)
      home=$(mktemp -d)
      XDG_CONFIG_HOME=$home/config XDG_DATA_HOME=$home/data XDG_CACHE_HOME=$home/cache \
        xvfb-run -a -s "-noreset -screen 0 1280x800x24" dotnet "$dll" --scene "$scene" --no-sound "${extra[@]}" >"$home/out.txt" 2>&1 &
      runner=$!
      pid=""
      for _ in $(seq 200); do
        pid=$(pgrep -f "^dotnet $dll --scene $scene" | head -1 || true)
        [ -n "$pid" ] && grep -q "log file" "$home/out.txt" 2>/dev/null && break
        sleep 0.1
      done
      sleep 4
      a=$(cpu "$pid"); sleep "$seconds"; b=$(cpu "$pid")
      echo "round $round $(basename "$(dirname "$dll")") $scene cores $(awk -v a="$a" -v b="$b" -v t="$tick" -v s="$seconds" 'BEGIN{printf "%.2f", (b-a)/t/s}')"
      # The viewer may not end on SIGTERM yet.
      while kill -0 "$pid" 2>/dev/null; do kill -KILL "$pid" 2>/dev/null || true; sleep 0.2; done
      wait "$runner" 2>/dev/null || true
      rm -rf "$home"
    done
  done
done
