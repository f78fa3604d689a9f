#!/usr/bin/env bash
# Cold start to the drawn login form and one main-menu frame's main-thread time, in fresh processes of the release
# build (median of RUNS, default 5). Needs no display of its own: it opens a virtual one.
# Usage: bench/cold-start.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench/Chase.Bench -v q -nologo >/dev/null
echo "load: $(uptime)"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Chase.Bench/bin/Release/net10.0/Chase.Bench.dll start "${1:-5}"
