#!/usr/bin/env bash
# Sets the machine up, builds the demo content and opens the desktop client on it (scene "Launcher":
# the application host boots, the signed Lua entry module runs and loads the world scene). Extra arguments go to the client
# (for example --frames 120 --screenshot shot.png).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
bash scripts/build-content.sh
dotnet build src/Ostrel.App -c Release --nologo -v quiet
dotnet build tools/EchoServer -c Release --nologo -v quiet

# The network demo talks to this echo server; stop it (kill its pid) to see the lost notice.
dotnet tools/EchoServer/bin/Release/net10.0/EchoServer.dll 9700 &
echo_pid=$!
trap 'kill "$echo_pid" 2>/dev/null || true' EXIT
dotnet run --project src/Ostrel.App -c Release --no-build -- --content build/content "$@"
