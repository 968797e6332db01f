#!/usr/bin/env bash
# Installs the Debian packages listed in scripts/apt-packages.txt that are missing. Idempotent.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
mapfile -t wanted < <(grep -v -E '^\s*(#|$)' "$here/apt-packages.txt")
missing=()
for p in "${wanted[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "installing: ${missing[*]}"
  sudo_cmd=()
  [ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "dotnet SDK 10 is required on PATH" >&2; exit 1; }
# Debian's FFmpeg source, from which native/build.sh builds the small static FFmpeg the media library links (as the
# releases do). Without it (no source entry reachable) the library links Debian's shared FFmpeg and works the same.
if ! "$(dirname "$here")/native/build-sources.sh"; then
  echo "install-deps: Debian's FFmpeg source could not be fetched; the media library links the system's FFmpeg" >&2
fi
