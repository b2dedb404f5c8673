#!/usr/bin/env bash
# Makes the builds a player downloads: for each platform a folder dist/hubbub-RID/ with one
# self-contained executable (the .NET runtime and the embedded backend inside), the native
# libraries it loads (SDL, OpenAL, SQLite), the games' content and the fonts, and beside it an
# archive of that folder (.tar.gz, or .zip for Windows).
#
#   ./publish.sh                      all of linux-x64 win-x64 osx-x64 osx-arm64
#   ./publish.sh linux-x64            only the platforms named
#   ./publish.sh --out DIR ...        into DIR instead of dist/
#   ./publish.sh --no-archive ...     the folders only
#   ./publish.sh ... -- ARGS          ARGS passed on to dotnet publish (e.g. -p:PublishReadyToRun=true)
#
# The intermediate files go to DIR/.build, apart from the tree's bin/ and obj/, so a publish never
# disturbs a build or a test run of the working tree.
set -euo pipefail
cd "$(dirname "$0")"

all=(linux-x64 win-x64 osx-x64 osx-arm64)
out=dist
archive=1
rids=()
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    --no-archive) archive=0; shift ;;
    --) shift; extra=("$@"); break ;;
    -h|--help) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 0 ;;
    -*) echo "publish.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
    *)
      case " ${all[*]} " in
        *" $1 "*) rids+=("$1"); shift ;;
        *) echo "publish.sh: unknown platform $1 (one of: ${all[*]})" >&2; exit 2 ;;
      esac ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
mkdir -p "$out"
out=$(cd "$out" && pwd)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# What each platform's folder must hold besides the executable and the fonts: MonoGame's window
# and sound libraries and the backend's SQLite.
natives() {
  case "$1" in
    linux-*) echo "libSDL2-2.0.so.0 libopenal.so libe_sqlite3.so" ;;
    win-*) echo "SDL2.dll openal.dll e_sqlite3.dll" ;;
    osx-*) echo "libSDL2-2.0.0.dylib libopenal.dylib libe_sqlite3.dylib" ;;
  esac
}

for rid in "${rids[@]}"; do
  dir="$out/hubbub-$rid"
  echo "publish.sh: $rid -> $dir"
  rm -rf "$dir"
  # Symbols go inside the assemblies, so a crash's stack names its lines without loose .pdb files.
  dotnet publish src/Hubbub.Desktop -c Release -r "$rid" -nologo -v q -clp:ErrorsOnly \
    --artifacts-path "$out/.build" -o "$dir" \
    -p:DebugType=embedded -p:PublishReferencesDocumentationFiles=false ${extra[@]+"${extra[@]}"}

  # The backend's own start-up files come along as those of any referenced program; here it is a
  # library in the window's process, so its launcher and settings would only mislead.
  rm -f "$dir/Hubbub.Server" "$dir/Hubbub.Server.exe" "$dir/Hubbub.Server.deps.json" \
    "$dir/Hubbub.Server.runtimeconfig.json" "$dir/appsettings.json" "$dir"/*.pdb
  # Only IIS loads this one; the embedded backend serves through Kestrel.
  rm -f "$dir/aspnetcorev2_inprocess.dll"

  exe=hubbub
  case "$rid" in win-*) exe=hubbub.exe ;; esac
  missing=()
  for f in "$exe" $(natives "$rid") fonts/DejaVuSans.ttf fonts/DroidSansFallbackFull.ttf \
    fonts/LICENSE-DejaVuSans.txt fonts/LICENSE-DroidSansFallback.txt content; do
    [ -e "$dir/$f" ] || missing+=("$f")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "publish.sh: $rid: the build lacks ${missing[*]}" >&2
    exit 1
  fi

  if [ "$archive" = 1 ]; then
    case "$rid" in
      win-*)
        rm -f "$dir.zip"
        if command -v zip >/dev/null 2>&1; then (cd "$out" && zip -qr "hubbub-$rid.zip" "hubbub-$rid")
        else (cd "$out" && python3 -m zipfile -c "hubbub-$rid.zip" "hubbub-$rid"); fi
        echo "publish.sh: $rid -> $dir.zip" ;;
      *)
        tar -C "$out" -czf "$dir.tar.gz" "hubbub-$rid"
        echo "publish.sh: $rid -> $dir.tar.gz" ;;
    esac
  fi
done
