#!/usr/bin/env bash
# Installs what is missing, builds everything in Release and runs every test. Exits non-zero on any failure.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
native/build.sh
dotnet build Quml.sln -c Release -nologo -v q
scripts/run-tests.sh "$@"
