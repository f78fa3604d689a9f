#!/usr/bin/env bash
# Installs what the tests need on a fresh Debian machine with the .NET SDK, starts the services they use,
# runs every test project and ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Debian packages and services, each script installing only what is missing.
for setup in .ci/desktop.sh .ci/postgres.sh; do
  if [ -f "$setup" ]; then
    # shellcheck disable=SC1090
    source "$setup" || { echo "setup failed: $setup"; echo "0 passed, 1 failed"; exit 1; }
  fi
done

results=$(mktemp -d)
dotnet build Chase.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }
# Failed tests print their message and stack, so a red run says why.
dotnet test Chase.slnx -c Release --no-build --logger trx --logger "console;verbosity=minimal" --results-directory "$results" -v q
status=$?
# The code style is checked like a test: one more passed or failed.
if bash scripts/check-format.sh; then style_failed=0; else style_failed=1; fi
summary=$(bash scripts/count-results.sh "$results")
failed=$(sed -n 's/.* \([0-9]*\) failed/\1/p' <<<"$summary")
passed=$(sed -n 's/^\([0-9]*\) passed.*/\1/p' <<<"$summary")
passed=$(( ${passed:-0} + 1 - style_failed )); failed=$(( ${failed:-1} + style_failed ))
echo "$passed passed, $failed failed"
if [ "${failed:-1}" != "0" ] || [ "${passed:-0}" = "0" ] || [ $status -ne 0 ]; then exit 1; fi
exit 0
