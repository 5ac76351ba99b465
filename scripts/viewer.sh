#!/usr/bin/env bash
# Runs the viewer on the embedded content server with the demo content. Extra arguments go to `overprint`.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
dotnet build src/Overprint.App -c Release -v quiet -nologo
exec dotnet src/Overprint.App/bin/Release/net10.0/overprint.dll "$@"
