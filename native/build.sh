#!/usr/bin/env bash
# Builds every native library (each folder here with a Makefile) into native/out.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
mkdir -p "$here/out"
for mk in "$here"/*/Makefile; do
  [ -f "$mk" ] || continue
  make -s -C "$(dirname "$mk")" OUT="$here/out"
done
