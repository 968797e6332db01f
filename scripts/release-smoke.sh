#!/usr/bin/env bash
# The release smoke tests, as CI runs them beside ./test.sh: makes the 1.0.0 releases for Linux and Windows with a
# throwaway release key and the 1.0.1 content update, then runs tests/Quml.Release.Tests on them (the Linux archive
# unpacked and run with no .NET on the PATH, the Windows one under Wine, both against nginx, headless and in a
# window). Prints the archive sizes, the start-up figures and one closing line with the totals.
# The sources and the static FFmpeg builds stay cached in native/third_party, so a second run is quick.
set -uo pipefail
cd "$(dirname "$0")/.."
work=artifacts/release-smoke
dist="$work/dist"
mkdir -p "$work/key"
scripts/install-deps.sh || exit 1
native/build.sh || exit 1
dotnet build Quml.sln -c Release -nologo -v q || exit 1

key="$work/key/release.pem"
packer=(dotnet tools/Quml.Packer/bin/Release/net10.0/Quml.Packer.dll)
# A throwaway release key, made once (outside every archive); its public key is what the archives must trust.
echo '{}' >"$work/key/settings.json"
"${packer[@]}" keygen --key "$key" --settings "$work/key/settings.json" >/dev/null || exit 1

# Every run packs the content anew: the site must hold what this checkout's content is.
rm -rf "$dist"
scripts/release.sh 1.0.0 --host https://downloads.quml.invalid/cdn/ --key "$key" --out "$dist" || exit 1
scripts/release.sh 1.0.1 --content-only --key "$key" --out "$dist" >/dev/null || exit 1
printf '{"version":"1.0.0"}\n' >"$dist/site/android/version.json"
python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["manifestPublicKey"])' "$work/key/settings.json" >"$dist/release-key.pub"

log=$(mktemp)
QUML_RELEASE_DIST="$PWD/$dist" dotnet test tests/Quml.Release.Tests -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
echo "== archives"
for a in "$dist"/quml-1.0.0-*; do
  echo "$(basename "$a"): $(du -h "$a" | cut -f1) ($(stat -c %s "$a") bytes), unpacked $(case "$a" in
    *.zip) unzip -l "$a" | tail -1 | awk '{ printf "%.0f MiB in %d files", $1 / 1048576, $2 }' ;;
    *) tar -tvzf "$a" | awk '{ s += $3; n++ } END { printf "%.0f MiB in %d entries", s / 1048576, n }' ;; esac)"
done
echo "== start-up (seconds from the start of the process)"
cat "$dist/figures.txt" 2>/dev/null
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
