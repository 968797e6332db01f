#!/usr/bin/env bash
# Builds everything, packs the sample content, starts the development server and launches the app against it:
# start file, version request, package update, update panel, download, game code and game scene. The app ends by
# itself a few seconds after the game scene has started; arguments are passed to it (--seconds S, --frames N).
# "./play.sh --demo water [options]" runs the water sample (samples/WaterDemo) instead, with no server.
#   --fresh          clear the download cache first, so the update panel downloads the whole game again
#   --publish V      pack content version V (1.0.0, or a folder of content/versions) and serve it from now on
#   --author         an authoring session: no server, the game runs in the simulated mode over content/assets and
#                    reloads the Lua scripts, levels, templates, models and textures saved there
# QUML_PLAY_PORT sets the dev server's port (default 5080; 0 takes a free one), so two checkouts can play side by side.
# QUML_PLAY_DIR sets the folder of the play's state (default .play: packer output, releases, server log, the app's
# data folder copy, the persistent folder); QUML_PLAY_NO_BUILD=1 skips installing and building (already done).
set -euo pipefail
cd "$(dirname "$0")"

fresh=false
author=false
publish=""
app_args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --fresh) fresh=true ;;
    --author) author=true ;;
    --publish)
      if [ $# -lt 2 ]; then echo "play.sh: --publish needs a version (1.0.0 or a folder of content/versions)" >&2; exit 2; fi
      publish="$2"
      if [ "$publish" != 1.0.0 ] && [ ! -d "content/versions/$publish" ]; then
        echo "play.sh: no content version $publish (there are: 1.0.0 $(ls content/versions 2>/dev/null | tr '\n' ' '))" >&2
        exit 2
      fi
      shift ;;
    *) app_args+=("$1") ;;
  esac
  shift
done
if [ "${QUML_PLAY_NO_BUILD:-}" != 1 ]; then
  scripts/install-deps.sh
  native/build.sh
  # The solution build also builds the content assemblies and stages them, with the metadata files, into the
  # authoring folder content/assets.
  dotnet build Quml.sln -c Release -nologo -v q
fi

if [ "${app_args[0]:-}" = "--demo" ]; then
  if [ "${app_args[1]:-}" != "water" ]; then
    echo "play.sh: unknown demo '${app_args[1]:-}'; known: water" >&2
    exit 2
  fi
  exec dotnet samples/WaterDemo/bin/Release/net10.0/Quml.WaterDemo.dll "${app_args[@]:2}"
fi

if [ "$author" = true ]; then
  # The authoring session reads content/assets itself (the build has staged the content assemblies there); its
  # main log and preferences go to authoring/ in the play's folder, apart from a player's.
  authoring_data="${QUML_PLAY_DIR:-.play}/authoring"
  mkdir -p "$authoring_data"
  authoring_data="$(cd "$authoring_data" && pwd)"
  echo "authoring session over content/assets: save a file there and the running game reloads it"
  QUML_PERSISTENT_DATA_PATH="$authoring_data" QUML_AUTHORING_FOLDER="$PWD/content/assets" \
    exec dotnet src/Quml.App/bin/Release/net10.0/Quml.App.dll --author "${app_args[@]}"
fi

play="${QUML_PLAY_DIR:-.play}"
mkdir -p "$play"
play="$(cd "$play" && pwd)"
app=src/Quml.App/bin/Release/net10.0
packer=(dotnet tools/Quml.Packer/bin/Release/net10.0/Quml.Packer.dll)
server=(dotnet tools/Quml.DevServer/bin/Release/net10.0/Quml.DevServer.dll)

# The packer writes its public key into the settings it is given; a copy keeps the repository's file unchanged.
# The signing key pair lives in the user's data folder and is made there on first use.
cp settings/build.json "$play/build.json"

# Release numbers stay the same from one play to the next: every version is packed again on each play (the
# authoring folder may have changed), but with the release it got when it was first packed or last published, kept
# in $play/releases ("version release" lines). Only --publish V gives V a new, higher release (a deliberate change
# of what the server serves, also back to 1.0.0). Were 1.0.0 re-signed with a higher release on every play, the
# app's built-in copy would soon rank above the 1.0.1 the cache verified, and refuse it as older.
releases="$play/releases"
touch "$releases"
release_of() { awk -v v="$1" '$1 == v { r = $2 } END { if (r != "") print r }' "$releases"; }
forget_release() { awk -v v="$1" '$1 != v' "$releases" >"$releases.tmp"; mv "$releases.tmp" "$releases"; }
# The app's persistent folder: download cache, preferences, main log (GameLogs/main_log.txt).
persistent="${QUML_PERSISTENT_DATA_PATH:-$play/persistent}"
pack() { # pack VERSION INPUT BUILTIN [packer options]: packs with the kept release, or the next one when it has none
  local version="$1" input="$2" builtin_dir="$3" release log
  shift 3
  release="$(release_of "$version")"
  log="$play/packer-$version.log"
  "${packer[@]}" build --input "$input" --version "$version" --output "$play/packer-out" --builtin "$builtin_dir" \
    --settings "$play/build.json" --force ${release:+--release "$release"} "$@" | tee "$log"
  if [ -z "$release" ]; then
    release="$(sed -n "s/^HotUpdate $version: release \([0-9]*\),.*/\1/p" "$log" | tail -n 1)"
    if [ -z "$release" ]; then echo "play.sh: the packer did not say which release it gave $version (log: $log)" >&2; exit 1; fi
    echo "$version $release" >>"$releases"
  fi
  # A published version never changes, so the app keeps the manifest it has cached for it. Here a version is packed
  # again on every play, maybe from changed files that make other bundles: the app's copy of the last pack goes, so
  # that it takes the new manifest (same release) from the server rather than ask for bundles the server no longer has.
  rm -f "$persistent/files/quml/HotUpdate/manifests/HotUpdate_$version.manifest" "$persistent/files/quml/HotUpdate/manifests/HotUpdate_$version.hash"
}
if [ -n "$publish" ]; then forget_release "$publish"; fi
pack 1.0.0 content/assets "$play/builtin"

# The version the server announces: 1.0.0 until another is published, then that one, across plays. A later
# version is the authoring folder with its folder of content/versions laid over it (files replaced or added).
served_file="$play/served-version"
if [ -n "$publish" ]; then echo "$publish" >"$served_file"; fi
served="$(cat "$served_file" 2>/dev/null || echo 1.0.0)"
if [ "$served" != 1.0.0 ]; then
  staged="$play/authoring-$served"
  rm -rf "$staged"
  mkdir -p "$staged"
  cp -r content/assets/. "$staged/"
  cp -r "content/versions/$served/." "$staged/"
  pack "$served" "$staged" "$play/builtin-$served" --no-settings-update
fi
echo "serving content version $served"

# The app ships the launcher's part of the package (the update panel, its code and the metadata); the game code
# and the levels come from the download host, so the panel has something to download. The app runs on a copy of its
# data folder, so the build output stays as built and every play starts from it.
data="$play/data"
rm -rf "$data"
cp -r "$app/data" "$data"
builtin="$data/StreamingAssets/packages"
rm -rf "$builtin"
mkdir -p "$builtin"
cp -r "$play/builtin/HotUpdate" "$builtin/"
rm -f "$builtin"/HotUpdate/assets_hotdlls_*.bundle "$builtin"/HotUpdate/assets_levels_*.bundle \
  "$builtin"/HotUpdate/assets_lua_*.bundle "$builtin"/HotUpdate/assets_models_*.bundle "$builtin"/HotUpdate/assets_sounds_*.bundle

port="${QUML_PLAY_PORT:-5080}"
server_log="$play/devserver.log"
# The sample config with the served version, next to the packer output it names.
sed -e "s|\"version\": \"1.0.0\"|\"version\": \"$served\"|g" -e 's|"downloadRoot": "[^"]*"|"downloadRoot": "packer-out"|' \
  tools/Quml.DevServer/devserver.sample.json >"$play/devserver.json"
"${server[@]}" --urls "http://127.0.0.1:$port" --db "$play/stats.db" --config "$play/devserver.json" \
  >"$server_log" 2>&1 &
server_pid=$!
stop_server() {
  if kill -0 "$server_pid" 2>/dev/null; then
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
}
trap stop_server EXIT
# Until the app runs, Ctrl+C or a termination signal ends the script (and so the server).
trap 'exit 130' INT
trap 'exit 143' TERM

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
# Port 0 lets the server pick a free one, which its first line names.
if [ "$port" = 0 ]; then port="$(grep -m1 '^listening on ' "$server_log" | sed 's|.*:\([0-9]*\)/*$|\1|')"; fi
if [ "$port" != 5080 ]; then
  # The shipped start file and the settings copy name the default port; point both at the one in use.
  sed -i "s|127.0.0.1:5080|127.0.0.1:$port|g" "$data/StreamingAssets/start.json" "$play/build.json"
fi

# The download cache, the preferences and the main log file (GameLogs/main_log.txt) stay from one play to the next,
# so a play after an update downloads only what changed; --fresh empties the cache.
if $fresh; then rm -rf "$persistent/files"; fi
# The app runs in the background so that the script can hand it Ctrl+C and termination signals at once (bash would
# only run a trap after a foreground command has ended); the app ends on them, then the script and the server.
echo "the app: QUML_SETTINGS=$play/build.json QUML_PERSISTENT_DATA_PATH=$persistent dotnet $app/Quml.App.dll --data $data ${app_args[*]+${app_args[*]}}"
QUML_SETTINGS="$play/build.json" QUML_PERSISTENT_DATA_PATH="$persistent" \
  dotnet "$app/Quml.App.dll" --data "$data" ${app_args[@]+"${app_args[@]}"} &
app_pid=$!
forward() {
  # A background job of a script ignores SIGINT, so Ctrl+C reaches the app as a termination request.
  kill -TERM "$app_pid" 2>/dev/null || true
}
trap forward INT TERM
status=0
while :; do
  wait "$app_pid" && status=0 || status=$?
  # wait also returns when a trapped signal arrives; the app may still be ending.
  kill -0 "$app_pid" 2>/dev/null || break
done
trap - INT TERM
echo "main log: $persistent/GameLogs/main_log.txt"
exit "$status"
