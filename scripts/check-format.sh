#!/usr/bin/env bash
# Fails, naming the files, when the code departs from .editorconfig's style.
# Fix with: dotnet format whitespace Chase.slnx && dotnet format style Chase.slnx --diagnostics IDE0040 IDE0161 --severity warn
set -uo pipefail
cd "$(dirname "$0")/.."
ok=0
dotnet format whitespace Chase.slnx --verify-no-changes -v q || ok=1
dotnet format style Chase.slnx --verify-no-changes --diagnostics IDE0040 IDE0161 --severity warn -v q || ok=1
# Test names are PascalCase sentences (ThingDoesWhatWhenSo), never snake_case.
if grep -rnP --include=*.cs 'public (async Task|void) [A-Za-z0-9]*_\w*\(' tests; then
  echo "style: test names above have underscores; write them in PascalCase"; ok=1
fi
if [ $ok -ne 0 ]; then echo "style: the code departs from .editorconfig (see above)"; fi
exit $ok
