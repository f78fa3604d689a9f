#!/usr/bin/env bash
# Installs what the game needs on a fresh Debian machine with the .NET SDK, builds it once (again only when a
# source changed) and starts the built game with its embedded server on loopback (SQLite).
# Extra arguments go to the game, e.g. ./play.sh --headless --frames 600; ./play.sh --help lists them.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -f .ci/desktop.sh ]; then
  # shellcheck disable=SC1091
  source .ci/desktop.sh
fi
out=src/Chase.App/bin/Release/net10.0
game="$out/chase.dll"
# Anything newer than the built game (sources, content, project files) means a build first.
changed=""
if [ ! -f "$game" ]; then
  changed="first start"
elif [ -n "$(find src Chase.slnx Directory.Build.props Directory.Packages.props -newer "$game" -type f \
        -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]; then
  changed="sources changed"
fi
if [ -n "$changed" ]; then
  echo "play.sh: building the game ($changed; the first build takes a minute or two)..."
  dotnet build src/Chase.App -c Release -nologo -v minimal -clp:NoSummary
  touch "$game"
  echo "play.sh: built; starting the game"
fi
exec dotnet "$game" "$@"
