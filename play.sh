#!/usr/bin/env bash
# Builds the app and runs it: the start scene, its frames, and the engine log on the console.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
native/build.sh
dotnet build src/Quml.App/Quml.App.csproj -c Release -nologo -v q
exec dotnet src/Quml.App/bin/Release/net10.0/Quml.App.dll "$@"
