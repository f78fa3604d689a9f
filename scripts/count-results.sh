#!/usr/bin/env bash
# Sums the counters of every test result file below a folder into one line: "N passed, N failed".
set -u
dir=${1:?results folder}
passed=0; failed=0
while IFS= read -r -d '' f; do
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${x:-0}))
done < <(find "$dir" -name '*.trx' -print0)
echo "$passed passed, $failed failed"
