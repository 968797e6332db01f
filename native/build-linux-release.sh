#!/usr/bin/env bash
# Builds the native libraries that the Linux release ships into native/out/linux-x64: libtolua.so finding its Lua
# (Debian's liblua5.1.so.0, shipped beside it with Debian's Lua C modules) in its own folder, libassethelper.so, and
# libqumlmedia.so over a small static FFmpeg built from Debian's source, so a player needs no Lua or FFmpeg
# installed. The development libraries in native/out stay as they are.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out="$here/out/linux-x64"
"$here/build-ffmpeg.sh" linux-x64
mkdir -p "$out"
# The environment's LDFLAGS is added to each Makefile's own; \$$ reaches the linker as a literal $ORIGIN.
LDFLAGS='-Wl,-rpath,\$$ORIGIN' make -s -C "$here/tolua" OUT="$out"
make -s -C "$here/assethelper" OUT="$out"
make -s -C "$here/qumlmedia" OUT="$out" FFMPEG="$here/third_party/linux-x64/ffmpeg"
# Debian's Lua and the C modules the library opens by name, from the packages the build installs.
lib=$(dirname "$(ldconfig -p | awk '/liblua5.1.so.0 .*x86-64/ { print $NF; exit }')")
for so in liblua5.1.so.0 liblua5.1-cjson.so.0 liblua5.1-lpeg.so.2 liblua5.1-bit32.so.0; do
  cp -L "$lib/$so" "$out/$so"
done
if readelf -d "$out/libtolua.so" | grep -q 'RUNPATH.*\$ORIGIN'; then :; else
  echo "build-linux-release.sh: libtolua.so does not look beside itself for liblua5.1.so.0" >&2; exit 1
fi
