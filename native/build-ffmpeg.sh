#!/usr/bin/env bash
# Builds a small static FFmpeg from Debian's source for one target (win-x64 or linux-x64) into
# native/third_party/TARGET/ffmpeg: only what the app's media library needs to play the content's clips (the MP4
# container, MPEG-4 video, AAC sound, scaling and resampling). Cached: a second run with the same options is a no-op.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
target=${1:?usage: build-ffmpeg.sh win-x64|linux-x64}
"$here/build-sources.sh"
src=$(ls -d "$here"/third_party/src/ffmpeg-*/ | head -1)
prefix="$here/third_party/$target/ffmpeg"
options=(--disable-everything --disable-programs --disable-doc --disable-network --disable-autodetect
  --disable-debug --disable-avdevice --disable-avfilter --disable-postproc --enable-static --disable-shared
  --enable-pic --enable-avcodec --enable-avformat --enable-swscale --enable-swresample
  --enable-decoder=mpeg4,aac --enable-demuxer=mov --enable-parser=mpeg4video,aac --enable-protocol=file)
case "$target" in
  win-x64) options+=(--target-os=mingw32 --arch=x86_64 --cross-prefix=x86_64-w64-mingw32- --enable-w32threads) ;;
  linux-x64) options+=(--enable-pthreads) ;;
  *) echo "build-ffmpeg.sh: unknown target $target" >&2; exit 2 ;;
esac
stamp="$prefix/.options"
if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$src ${options[*]}" ]; then exit 0; fi
work="$here/third_party/$target/ffmpeg-build"
rm -rf "$work" "$prefix"
mkdir -p "$work"
echo "building FFmpeg for $target (a few minutes, once)"
(cd "$work" && "$src/configure" --prefix="$prefix" "${options[@]}" >configure.log 2>&1) \
  || { tail -20 "$work/configure.log" >&2; exit 1; }
make -s -C "$work" -j"$(nproc)" >"$work/make.log" 2>&1 || { tail -30 "$work/make.log" >&2; exit 1; }
make -s -C "$work" install >>"$work/make.log" 2>&1
echo "$src ${options[*]}" >"$stamp"
rm -rf "$work"
