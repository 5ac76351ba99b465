#!/usr/bin/env bash
# Builds everything and runs every test; the window tests run under a virtual display.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
# gltfpack, glTF-Transform and the Khronos validator, at the versions of the lock file.
(cd tools/gltf && npm ci --no-audit --no-fund --loglevel=error)
dotnet restore Overprint.sln
dotnet build Overprint.sln -c Release --no-restore
results="$(mktemp -d)"
status=0
# -noreset: an X server that resets when its last client leaves fails a window opened during the reset.
xvfb-run -a -s "-noreset -screen 0 1280x800x24" \
  dotnet test Overprint.sln -c Release --no-build --logger "trx" --results-directory "$results" \
  --filter "Category!=Sound" || status=$?
# The sound tests hear the window play in real time against the wall clock: they run once the rest is done, so the
# other test processes do not hold back its frames.
xvfb-run -a -s "-noreset -screen 0 1280x800x24" \
  dotnet test tests/Overprint.App.Tests -c Release --no-build --logger "trx" --results-directory "$results" \
  --filter "Category=Sound" || status=$?
# The Debian package: built, checked, installed, run from PATH and removed again.
package_log="$(mktemp)"
set +e
bash tests/Package/package-test.sh 2>&1 | tee "$package_log"
package_status=${PIPESTATUS[0]}
set -e
[ "$package_status" -eq 0 ] || status=1
package_result="$(tail -n1 "$package_log" | sed 's/^package test: //; s/ (.*//')"
rm -f "$package_log"
# One closing line over all test projects.
passed=0; failed=0; skipped=0; aborted=""
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  # A test process that crashed leaves its counts short and no failed test: name it, or the summary reads as green.
  if grep -q 'Test host process crashed' "$f"; then
    name=$(grep -o 'storage="[^"]*"' "$f" | head -n1 | sed 's/.*\///; s/"$//')
    aborted="$aborted ${name:-$(basename "$f")}"
  fi
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); passed=$((passed + ${p:-0}))
  f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line"); failed=$((failed + ${f2:-0}))
  s=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$line"); skipped=$((skipped + ${s:-0}))
done
rm -rf "$results"
echo "$passed passed, $failed failed, $skipped skipped; package test $package_result"
if [ -n "$aborted" ]; then
  echo "test process crashed, its remaining tests not run:$aborted"
fi
exit $status
