#!/usr/bin/env bash
# The whole fault suite in one command: builds the solution, runs tests/Zelvano.Faults.Tests with the slow cases
# (ZELVANO_FAULTS=all), prints each case's figures and ends with "N passed, N failed, N skipped".
# Usage: bash tests/faults/run.sh [extra dotnet test arguments]
set -uo pipefail
cd "$(dirname "$0")/../.."

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export ZELVANO_FAULTS=all

results="artifacts/faults"
rm -rf "$results"
mkdir -p "$results"

dotnet build Zelvano.sln -c Release -v q -nologo || exit 1
started=$(date +%s)
dotnet test tests/Zelvano.Faults.Tests -c Release --no-build --logger "trx;LogFileName=faults.trx" --results-directory "$results" "$@"
rc=$?
elapsed=$(( $(date +%s) - started ))

trx="$results/faults.trx"
if [ ! -f "$trx" ]; then
  echo "no test results were written" >&2
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

# What the cases measured (the kills, the frames, the requests), one line each.
echo
echo "Figures:"
sed -n 's/.*<StdOut>\(.*\)<\/StdOut>.*/\1/p' "$trx" | sed 's/&lt;/</g; s/&gt;/>/g; s/&amp;/\&/g' | sed 's/^/  /'
grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$trx" | sed -n 's/.*testName="\([^"]*\)".*/  FAILED: \1/p'

counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
total=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")
executed=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
passed=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
failed=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
echo "  wall time: ${elapsed} s"
echo
echo "${passed:-0} passed, ${failed:-0} failed, $(( ${total:-0} - ${executed:-0} )) skipped"
exit "$rc"
