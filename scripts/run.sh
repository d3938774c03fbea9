#!/usr/bin/env bash
# Sets the machine up and opens the desktop client on the demo content. Extra arguments go to the client
# (for example --frames 120 --screenshot shot.png).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Ostrel.App -c Release --nologo -v quiet
exec dotnet run --project src/Ostrel.App -c Release --no-build -- --content content "$@"
