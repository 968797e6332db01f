#!/usr/bin/env bash
# Makes the player releases of one version: dist/quml-VERSION-linux-x64.tar.gz and dist/quml-VERSION-win-x64.zip,
# each the app self-contained (no .NET to install, compiled ahead of time for a quick start), its native libraries,
# the content of that version built in with its signed manifest, a start file pointing at the download host, the
# manifest public key, an icon (and a desktop entry on Linux); and dist/site, the files to put on that host.
#
#   scripts/release.sh VERSION --host URL --key FILE [options]
#
#   VERSION             the content version: 1.0.0 is content/assets, a later one content/versions/VERSION laid over it
#   --host URL          the download base the app asks, e.g. https://cdn.example.org/cdn/ (dist/site is served there)
#   --key FILE          the release signing key (ECDSA P-256 PEM, kept on the build machine; make one with
#                       "Quml.Packer keygen --key FILE --settings SCRATCH.json"). Never the development key; never
#                       put into an archive.
#   --backup URL        where the backup version file is asked when the host does not answer (default: "backup/"
#                       beside the host's last folder, e.g. https://cdn.example.org/backup/)
#   --stats URL         telemetry endpoint, a scheme and host (default: the host's)
#   --env NAME          the environment named in the start file (default: release)
#   --settings FILE     build settings to start from (default: settings/build.json; its manifest key is replaced)
#   --platform RID      linux-x64 or win-x64; may be given twice (default: both)
#   --out DIR           where the archives and the site go (default: dist)
#   --content-only      pack and announce VERSION on dist/site only (a live update), no app archives
#
# A published version never changes: a VERSION already in DIR/site is reused as it is.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

die() { echo "release.sh: $*" >&2; exit 2; }
version="" host="" key="" backup="" stats="" env_name=release settings=settings/build.json out=dist content_only=false
platforms=()
while [ $# -gt 0 ]; do
  case "$1" in
    --host|--key|--backup|--stats|--env|--settings|--platform|--out)
      [ $# -ge 2 ] && [ -n "$2" ] || die "$1 needs a value"
      case "$1" in
        --host) host=$2 ;; --key) key=$2 ;; --backup) backup=$2 ;; --stats) stats=$2 ;; --env) env_name=$2 ;;
        --settings) settings=$2 ;; --platform) platforms+=("$2") ;; --out) out=$2 ;;
      esac
      shift ;;
    --content-only) content_only=true ;;
    -h|--help) sed -n '2,/^set -euo/p' "$0" | sed '$d; s/^# \{0,1\}//'; exit 0 ;;
    -*) die "unknown option $1" ;;
    *) [ -z "$version" ] || die "one version only (got $version and $1)"; version=$1 ;;
  esac
  shift
done
[ -n "$version" ] || die "give the version to release, e.g. scripts/release.sh 1.0.0 --host URL --key FILE"
[[ "$version" =~ ^[0-9A-Za-z][0-9A-Za-z._-]*$ ]] || die "the version '$version' is not a plain name"
[ "$version" = 1.0.0 ] || [ -d "content/versions/$version" ] || die "no content version $version (there are: 1.0.0 $(ls content/versions 2>/dev/null | tr '\n' ' '))"
[ -n "$key" ] || die "--key names the release signing key"
[ -f "$key" ] || die "the signing key $key does not exist (make one: echo '{}' > release-key.json && dotnet tools/Quml.Packer/bin/Release/net10.0/Quml.Packer.dll keygen --key $key --settings release-key.json)"
key=$(realpath "$key")
dev_key=$(realpath -m "${XDG_DATA_HOME:-$HOME/.local/share}/Quml/packer/manifest-signing.pem")
[ "$key" != "$dev_key" ] || die "$key is the development signing key; a release is signed with a release key"
[ -f "$settings" ] || die "no settings file $settings"
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64)
for p in "${platforms[@]}"; do [ "$p" = linux-x64 ] || [ "$p" = win-x64 ] || die "unknown platform $p (linux-x64 or win-x64)"; done
if ! $content_only; then
  [[ "$host" =~ ^https?://[^/]+(/.*)?$ ]] || die "--host must be an http(s) address ending in /, e.g. https://cdn.example.org/cdn/"
  [[ "$host" = */ ]] || host="$host/"
  origin=$(echo "$host" | sed -E 's|^(https?://[^/]+).*|\1|')
  [ -n "$stats" ] || stats=$origin
  [ -n "$backup" ] || backup="$(echo "$host" | sed -E 's|[^/]+/$||')backup/"
fi

mkdir -p "$out"
out=$(realpath "$out")
site="$out/site"
stage="$out/.stage-$version"
rm -rf "$stage"
mkdir -p "$stage" "$site/android"
trap 'rm -rf "$stage"' EXIT
packer=(dotnet tools/Quml.Packer/bin/Release/net10.0/Quml.Packer.dll)

echo "== building"
native/build.sh
dotnet build Quml.sln -c Release -nologo -v q

# The release settings: the given ones with the release key's public key only, so that no manifest signed by
# another key (the development key among them) is trusted by a player's app.
python3 - "$settings" "$stage/build.json" <<'EOF'
import json, sys
s = json.load(open(sys.argv[1], encoding="utf-8"))
s["manifestPublicKey"] = ""
s["persistentDataPath"] = ""
json.dump(s, open(sys.argv[2], "w", encoding="utf-8"), indent=2)
EOF
if [ -n "$stats" ]; then
  python3 - "$stage/build.json" "$stats" <<'EOF'
import json, sys
s = json.load(open(sys.argv[1], encoding="utf-8")); s["statisticsEndpoint"] = sys.argv[2]
json.dump(s, open(sys.argv[1], "w", encoding="utf-8"), indent=2)
EOF
fi

echo "== content $version"
authoring=content/assets
if [ "$version" != 1.0.0 ]; then
  authoring="$stage/authoring"
  mkdir -p "$authoring"
  cp -r content/assets/. "$authoring/"
  cp -r "content/versions/$version/." "$authoring/"
fi
builtin="$stage/builtin"
if [ -d "$site/android/$version" ]; then
  echo "$version is on the site already: reusing it"
  mkdir -p "$builtin/HotUpdate"
  cp -r "$site/android/$version/." "$builtin/HotUpdate/"
  "${packer[@]}" keygen --key "$key" --settings "$stage/build.json" >/dev/null
else
  "${packer[@]}" build --input "$authoring" --version "$version" --output "$site" --builtin "$builtin" \
    --key "$key" --settings "$stage/build.json"
fi
# The manifest must verify with the key the app will trust.
"${packer[@]}" inspect "$site/android/$version/HotUpdate_$version.manifest" --settings "$stage/build.json" >"$stage/inspect.txt" \
  || { cat "$stage/inspect.txt" >&2; echo "release.sh: the manifest of $version does not verify with the release key" >&2; exit 1; }
printf '{"version":"%s"}\n' "$version" >"$site/android/version.json"
mkdir -p "$out/backup"
printf '{"version":"%s"}\n' "$version" >"$out/backup/android_$env_name.json"
echo "site: $site (serve it at the download host; announce: android/version.json says $version)"
if $content_only; then exit 0; fi

for rid in "${platforms[@]}"; do
  echo "== $rid"
  name="quml-$version-$rid"
  app="$stage/$name"
  if [ "$rid" = win-x64 ]; then native/build-windows.sh; natives=(native/out/win-x64/*.dll); else
    native/build-linux-release.sh; natives=(native/out/linux-x64/*.so*); fi
  # Compiled ahead of time (ReadyToRun) for a quicker start; not native AOT, since the app loads downloaded code.
  # The build goes to a folder of its own, so the development build's output folders hold only their own files.
  dotnet publish src/Quml.App/Quml.App.csproj -c Release -r "$rid" --self-contained -nologo -v q \
    -p:PublishReadyToRun=true -p:Version="$version" -p:DebugType=none -p:OutputPath="$stage/build-$rid/" \
    -o "$app" >"$stage/publish-$rid.log" 2>&1 \
    || { cat "$stage/publish-$rid.log" >&2; exit 1; }
  # The development build's native libraries (the Linux ones, the test double, the benchmark library) leave; the
  # release's own come in.
  for dev in native/out/*.so; do rm -f "$app/$(basename "$dev")"; done
  rm -f "$app"/*.pdb
  cp "${natives[@]}" "$app/"
  if [ "$rid" = win-x64 ]; then mv "$app/Quml.App.exe" "$app/Quml.exe"; exe=Quml.exe; else mv "$app/Quml.App" "$app/quml"; exe=quml; fi
  cp "$stage/build.json" "$app/settings/build.json"
  mkdir -p "$app/data/StreamingAssets/packages"
  cp -r "$builtin/HotUpdate" "$app/data/StreamingAssets/packages/"
  python3 - "$app/data/StreamingAssets/start.json" "$host" "$env_name" "$backup" <<'EOF'
import json, sys
json.dump({"versionUrl": sys.argv[2], "env": sys.argv[3], "sdkId": 0, "backUpUrl": sys.argv[4]},
          open(sys.argv[1], "w", encoding="utf-8"), indent=2)
EOF
  bash scripts/make-opening-clip.sh "$app/Resources/Video/logo.mp4"
  cp src/Quml.App/icon/quml.png "$app/quml.png"
  if [ "$rid" = linux-x64 ]; then
    cp src/Quml.App/icon/quml.desktop "$app/quml.desktop"
    cp scripts/release-desktop-entry.sh "$app/install-desktop-entry.sh"
    chmod +x "$app/install-desktop-entry.sh" "$app/quml"
  else
    cp src/Quml.App/icon/quml.ico "$app/quml.ico"
  fi
  sed -e "s|{{version}}|$version|g" -e "s|{{exe}}|$exe|g" scripts/release-readme.txt >"$app/README.txt"
  # Nothing of the build machine's secrets or doubles may ship.
  for banned in libtolua-recorder.so libtolua-bench.so '*.pem'; do
    if [ -n "$(find "$app" -name "$banned" -print -quit)" ]; then echo "release.sh: $banned is in $name" >&2; exit 1; fi
  done
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  if [ "$rid" = win-x64 ]; then
    (cd "$stage" && zip -q -r -X "$out/$name.zip" "$name")
    echo "$out/$name.zip $(du -h "$out/$name.zip" | cut -f1)"
  else
    tar -C "$stage" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"
    echo "$out/$name.tar.gz $(du -h "$out/$name.tar.gz" | cut -f1)"
  fi
done
