#!/usr/bin/env bash
# Sets the machine up, builds the demo content and opens the desktop client on it (scene "Launcher":
# the application host boots, the signed Lua entry module runs and loads the world scene). Extra arguments go to the client
# (for example --frames 120 --screenshot shot.png).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
bash scripts/build-content.sh
dotnet build src/Ostrel.App -c Release --nologo -v quiet
exec dotnet run --project src/Ostrel.App -c Release --no-build -- --content build/content "$@"
