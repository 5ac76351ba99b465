#!/usr/bin/env bash
# Runs the viewer on the embedded content server with the demo content. Extra arguments go to `overprint`.
# It stays in the folder it is started from, so relative paths given to it (a script, an --out folder) are the user's.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
bash "$root/scripts/install-deps.sh"
dotnet build "$root/src/Overprint.App" -c Release -v quiet -nologo
exec dotnet "$root/src/Overprint.App/bin/Release/net10.0/overprint.dll" "$@"
