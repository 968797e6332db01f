#!/usr/bin/env bash
# The reliability suite: the kill matrix and the fuzzers of the package manager's readers, and the Lua runtime's
# containment (mutated precompiled modules through require, every faulty script one after the other).
#   scripts/reliability.sh           the short form, as ./test.sh runs it (a few thousand inputs per fuzzer, a few kills)
#   scripts/reliability.sh --long    100,000 inputs per fuzzer, 12 rounds of 3 kills per version in the kill matrix
#   QUML_RELIABILITY_SEED=N          another seed (the default one is fixed, so a run repeats)
# Needs a Release build (./test.sh or dotnet build Quml.sln -c Release). Prints the figures of the run at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ "${1:-}" = "--long" ]; then export QUML_RELIABILITY=long; fi
report=$(mktemp)
export QUML_RELIABILITY_REPORT="$report"
status=0
dotnet test tests/Quml.Packages.Tests -c Release --no-build -nologo --filter "Category=Reliability" || status=$?
dotnet test tests/Quml.Shell.Tests -c Release --no-build -nologo --filter "Category=Reliability" || status=$?
echo "reliability (${QUML_RELIABILITY:-short} form):"
sed 's/^/  /' "$report"
rm -f "$report"
exit "$status"
