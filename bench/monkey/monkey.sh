#!/usr/bin/env bash
# A monkey run of the viewer: a script of N random events (taps, double taps, drags and twists anywhere on the
# window, keys, phone moves over the prints and VuMarks, scene changes, window resizes, short waits) played in the real window
# under Xvfb, with the viewer's resident memory sampled every few seconds.
#   bash bench/monkey/monkey.sh [EVENTS=10000] [SEED=1] [OUT=out/monkey]
# Writes OUT/script.txt, OUT/run.log (the viewer's output) and OUT/memory.csv (seconds, resident MB, steps played),
# and prints the memory at every tenth of the run.
set -euo pipefail
events=${1:-10000}
seed=${2:-1}
out=${3:-out/monkey}
cd "$(dirname "$0")/../.."
mkdir -p "$out"
out=$(cd "$out" && pwd)
dotnet build src/Overprint.App -c Release -v quiet -nologo >/dev/null

RANDOM=$seed
keys=(Up Down Left Right W A S D Q E T Plus Minus R F Z X 1 2 3 4 5 6 7 8 9 0 Home L Tab Shift+Tab F1 F2 F3 F5 F6 F7 F8 Space Ctrl+1 Shift+1)
pct() { echo "$((RANDOM % 100))%"; }
{
  echo "# monkey run: $events events, seed $seed"
  for ((i = 0; i < events; i++)); do
    r=$((RANDOM % 100))
    if ((r < 30)); then echo "tap $(pct) $(pct)"
    elif ((r < 38)); then echo "doubletap $(pct) $(pct)"
    elif ((r < 44)); then echo "drag $(pct) $(pct) to $(pct) $(pct) $((5 + RANDOM % 20)) frames"
    elif ((r < 47)); then echo "rdrag $(pct) $(pct) to $(pct) $(pct) $((5 + RANDOM % 20)) frames"
    elif ((r < 65)); then echo "key ${keys[RANDOM % ${#keys[@]}]} $((1 + RANDOM % 4)) frames"
    elif ((r < 75)); then echo "phone print $((1 + RANDOM % 9))"
    elif ((r < 79)); then echo "phone vumark $((1 + RANDOM % 3))"
    elif ((r < 84)); then echo "phone pose $((RANDOM % 60 - 30)) $((RANDOM % 40 - 20)) $((8 + RANDOM % 30)) $((RANDOM % 60)) $((RANDOM % 360))"
    elif ((r < 86)); then echo "phone lift"
    elif ((r < 87)); then echo "scene $([ $((RANDOM % 2)) = 0 ] && echo ButtonsScene || echo ARScanningScene)"
    elif ((r < 88)); then echo "resize $((480 + RANDOM % 1120)) $((360 + RANDOM % 640))"
    else echo "wait $((1 + RANDOM % 30))f"
    fi
    echo "wait 2f"
  done
} > "$out/script.txt"

home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
export XDG_CONFIG_HOME=$home/config XDG_DATA_HOME=$home/data XDG_CACHE_HOME=$home/cache
start=$(date +%s)
xvfb-run -a -s "-noreset -screen 0 1280x800x24" dotnet src/Overprint.App/bin/Release/net10.0/overprint.dll --script "$out/script.txt" > "$out/run.log" 2>&1 &
runner=$!
echo "seconds,resident_mb,steps" > "$out/memory.csv"
pid=""
while kill -0 "$runner" 2>/dev/null; do
  [ -z "$pid" ] && pid=$(pgrep -f -n "^dotnet src/Overprint.App/bin/Release/net10.0/overprint.dll --script $out/script.txt" || true)
  if [ -n "$pid" ] && [ -r "/proc/$pid/status" ]; then
    rss=$(awk '/VmRSS/ { print int($2 / 1024) }' "/proc/$pid/status" 2>/dev/null || echo "")
    steps=$(grep -c '^script: line' "$out/run.log" 2>/dev/null || true)
    [ -n "$rss" ] && echo "$(($(date +%s) - start)),$rss,$steps" >> "$out/memory.csv"
  fi
  sleep 5
done
wait "$runner" && code=0 || code=$?
echo "exit $code after $(($(date +%s) - start)) s; last line: $(tail -n 1 "$out/run.log")"
awk -F, 'NR > 1 { row[NR] = $0 } END { n = NR - 1; for (k = 1; k <= 10; k++) { i = 1 + int(n * k / 10); if (i in row) print row[i] } }' "$out/memory.csv"
