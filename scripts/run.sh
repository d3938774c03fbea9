#!/usr/bin/env bash
# Sets the machine up, builds the demo content and opens the desktop client on it (scene "Launcher":
# the application host boots, the signed Lua entry module runs and loads the world scene). Extra arguments go to the client
# (for example --frames 120 --screenshot shot.png). With --tool skill-editor it opens the skill editor
# instead, on a copy of the demo designer data (build/skill-editor) and a loopback battle-check server;
# with --tool resources-editor the resources editor, on a copy of its demo data (build/resources-editor);
# with --tool event-editor the event editor, on a copy of the demo city map (build/event-editor).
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
if [[ " $* " == *" --tool skill-editor "* ]]; then
  dotnet build tools/BattleCheckServer -c Release --nologo -v quiet
  mkdir -p build
  [ -d build/skill-editor ] || cp -r content/SkillEditor/project build/skill-editor
  dotnet tools/BattleCheckServer/bin/Release/net10.0/BattleCheckServer.dll 9710 &
  check_pid=$!
  trap 'kill "$echo_pid" "$check_pid" 2>/dev/null || true' EXIT
  extra=()
  [[ " $* " == *" --data "* ]] || extra+=(--data build/skill-editor/client/data)
  [[ " $* " == *" --battle-check "* ]] || extra+=(--battle-check http://127.0.0.1:9710/check)
  dotnet run --project src/Ostrel.App -c Release --no-build -- --content build/content "$@" "${extra[@]}"
  exit
fi
# The content editors: each on a copy of its demo data.
declare -A editor_data=([resources-editor]=content/ResourcesEditor/project [event-editor]=content/EventEditor/project)
for tool in "${!editor_data[@]}"; do
  if [[ " $* " == *" --tool $tool "* ]]; then
    mkdir -p build
    [ -d "build/$tool" ] || cp -r "${editor_data[$tool]}" "build/$tool"
    extra=()
    [[ " $* " == *" --data "* ]] || extra+=(--data "build/$tool")
    dotnet run --project src/Ostrel.App -c Release --no-build -- --content build/content "$@" "${extra[@]}"
    exit
  fi
done
dotnet run --project src/Ostrel.App -c Release --no-build -- --content build/content "$@"
