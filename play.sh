#!/usr/bin/env bash
# Builds everything, packs the sample content, starts the development server and launches the app against it:
# start file, version request, package update, update panel, download, game code and game scene. The app ends by
# itself a few seconds after the game scene has started; arguments are passed to it (--seconds S, --frames N).
# "./play.sh --demo water [options]" runs the water sample (samples/WaterDemo) instead, with no server.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
native/build.sh

# The solution build also builds the content assemblies and stages them, with the metadata files, into the
# authoring folder content/assets.
dotnet build Quml.sln -c Release -nologo -v q

if [ "${1:-}" = "--demo" ]; then
  if [ "${2:-}" != "water" ]; then
    echo "play.sh: unknown demo '${2:-}'; known: water" >&2
    exit 2
  fi
  shift 2
  exec dotnet samples/WaterDemo/bin/Release/net10.0/Quml.WaterDemo.dll "$@"
fi

play=.play
mkdir -p "$play"
app=src/Quml.App/bin/Release/net10.0
packer=(dotnet tools/Quml.Packer/bin/Release/net10.0/Quml.Packer.dll)
server=(dotnet tools/Quml.DevServer/bin/Release/net10.0/Quml.DevServer.dll)

# The packer writes its public key into the settings it is given; a copy keeps the repository's file unchanged.
# The signing key pair lives in the user's data folder and is made there on first use.
cp settings/build.json "$play/build.json"
"${packer[@]}" build --input content/assets --version 1.0.0 --output "$play/packer-out" --builtin "$play/builtin" \
  --settings "$play/build.json" --force

# The app ships the launcher's part of the package (the update panel, its code and the metadata); the game code
# and the levels come from the download host, so the panel has something to download.
builtin="$app/data/StreamingAssets/packages"
rm -rf "$builtin"
mkdir -p "$builtin"
cp -r "$play/builtin/HotUpdate" "$builtin/"
rm -f "$builtin"/HotUpdate/assets_hotdlls_*.bundle "$builtin"/HotUpdate/assets_levels_*.bundle

server_log="$play/devserver.log"
"${server[@]}" --urls http://127.0.0.1:5080 --db "$play/stats.db" --config tools/Quml.DevServer/devserver.sample.json \
  >"$server_log" 2>&1 &
server_pid=$!
stop_server() {
  if kill -0 "$server_pid" 2>/dev/null; then
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
}
trap stop_server EXIT
trap 'exit 130' INT TERM

for _ in $(seq 1 300); do
  if grep -q '^listening on ' "$server_log"; then break; fi
  if ! kill -0 "$server_pid" 2>/dev/null; then
    echo "play.sh: the development server did not start:" >&2
    cat "$server_log" >&2
    exit 1
  fi
  sleep 0.1
done
if ! grep -q '^listening on ' "$server_log"; then
  echo "play.sh: the development server did not say where it listens within 30 s (log: $server_log)" >&2
  exit 1
fi
echo "development server: $(grep -m1 '^listening on ' "$server_log") (log: $server_log, telemetry: $play/stats.db)"

# Each play starts with an empty download cache, so the update panel downloads the game again; the preferences and
# the main log file (GameLogs/main_log.txt) stay from one play to the next.
persistent="${QUML_PERSISTENT_DATA_PATH:-$PWD/$play/persistent}"
rm -rf "$persistent/files"
status=0
QUML_SETTINGS="$PWD/$play/build.json" QUML_PERSISTENT_DATA_PATH="$persistent" \
  dotnet "$app/Quml.App.dll" "$@" || status=$?
echo "main log: $persistent/GameLogs/main_log.txt"
exit "$status"
