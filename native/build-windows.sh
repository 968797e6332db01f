#!/usr/bin/env bash
# Cross-builds the native libraries for Windows x64 with mingw-w64 into native/out/win-x64: tolua.dll over Lua 5.1
# from Debian's source, assethelper.dll, and qumlmedia.dll over a small static FFmpeg from Debian's source.
# The sources and the FFmpeg build are cached in native/third_party (ignored), so a second run takes seconds.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out="$here/out/win-x64"
"$here/build-sources.sh"
"$here/build-ffmpeg.sh" win-x64
lua_src=$(ls -d "$here"/third_party/src/lua5.1-*/src | head -1)
mkdir -p "$out"
make -s -C "$here/tolua" -f Makefile.win OUT="$out" LUA_SRC="$lua_src"
make -s -C "$here/assethelper" -f Makefile.win OUT="$out"
make -s -C "$here/qumlmedia" -f Makefile.win OUT="$out" FFMPEG="$here/third_party/win-x64/ffmpeg"
# A DLL that needs anything beyond Windows' own libraries would fail to load on a player's machine.
for dll in "$out"/*.dll; do
  extra=$(x86_64-w64-mingw32-objdump -p "$dll" | sed -n 's/^\s*DLL Name: //p' \
    | grep -viE '^(kernel32|msvcrt|user32|advapi32|bcrypt|ws2_32|ole32|shell32|secur32|api-ms-win-.*)\.dll$' || true)
  if [ -n "$extra" ]; then echo "build-windows.sh: $(basename "$dll") needs $extra" >&2; exit 1; fi
done
