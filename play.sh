#!/usr/bin/env bash
# Installs what the game needs on a fresh Debian machine with the .NET SDK and starts it
# (embedded server on loopback with SQLite). Extra arguments go to the game, e.g. ./play.sh --headless --frames 600
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -f .ci/desktop.sh ]; then
  # shellcheck disable=SC1091
  source .ci/desktop.sh
fi
dotnet run -c Release --project src/Chase.App -- "$@"
