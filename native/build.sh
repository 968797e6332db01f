#!/usr/bin/env bash
# Builds every native library (each folder here with a Makefile) into native/out.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
mkdir -p "$here/out"
# The media library links the small static FFmpeg of the releases when Debian's FFmpeg source is cached in
# native/third_party (scripts/install-deps.sh fetches it; the build takes well under a minute on a few cores, once):
# the app then loads no more than its clips need, about 20 MB less of it resident than Debian's shared FFmpeg with
# the libraries that one links. Without the source it links Debian's.
media=()
if [ "$(uname -s)" = Linux ] && compgen -G "$here/third_party/src/ffmpeg-*/configure" >/dev/null; then
  "$here/build-ffmpeg.sh" linux-x64
  media=(FFMPEG="$here/third_party/linux-x64/ffmpeg")
fi
for mk in "$here"/*/Makefile; do
  [ -f "$mk" ] || continue
  case "$mk" in
    */qumlmedia/Makefile) make -s -C "$(dirname "$mk")" OUT="$here/out" "${media[@]}" ;;
    *) make -s -C "$(dirname "$mk")" OUT="$here/out" ;;
  esac
done
