#!/usr/bin/env bash
# Fetches Debian's source packages of Lua 5.1 and FFmpeg into native/third_party/src (an ignored folder), once.
# The deb-src entry is derived at run time from the machine's own apt sources, so no mirror is named here.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dest="$here/third_party/src"
mkdir -p "$dest"

have() { compgen -G "$dest/$1-*/" >/dev/null; }
if have lua5.1 && have ffmpeg; then exit 0; fi

sudo_cmd=()
[ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
list=/etc/apt/sources.list.d/quml-deb-src.sources
if ! grep -rqs '^\s*Types:.*deb-src\|^\s*deb-src ' /etc/apt/sources.list /etc/apt/sources.list.d/; then
  tmp=$(mktemp)
  # deb822 files: every stanza whose Types has "deb" gets a copy with "deb-src".
  for f in /etc/apt/sources.list.d/*.sources; do
    [ -f "$f" ] || continue
    awk 'BEGIN { RS=""; ORS="\n\n" } /(^|\n)Types:[^\n]*deb/ && !/(^|\n)Enabled: *no/ {
           sub(/Types:[^\n]*/, "Types: deb-src"); print }' "$f" >>"$tmp"
  done
  # One-line lists: "deb URI SUITE COMPONENTS" becomes "deb-src ...".
  for f in /etc/apt/sources.list /etc/apt/sources.list.d/*.list; do
    [ -f "$f" ] || continue
    grep -E '^\s*deb\s' "$f" | sed -E 's/^\s*deb\s/deb-src /' >>"$tmp.list" || true
  done
  if [ -s "$tmp" ]; then "${sudo_cmd[@]}" cp "$tmp" "$list"; fi
  if [ -s "$tmp.list" ]; then "${sudo_cmd[@]}" cp "$tmp.list" "${list%.sources}.list"; fi
  rm -f "$tmp" "$tmp.list"
  "${sudo_cmd[@]}" apt-get update -qq
fi
cd "$dest"
have lua5.1 || apt-get source -qq lua5.1 >/dev/null
have ffmpeg || apt-get source -qq ffmpeg >/dev/null
