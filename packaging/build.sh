#!/usr/bin/env bash
# packaging/build.sh RID...: one self-contained archive per platform in artifacts/, for players who have no .NET.
#   linux-x64, linux-arm64 -> curbside-VERSION-RID.tar.gz (game, install.sh, desktop entry, icons, AppStream data)
#   win-x64                -> curbside-VERSION-win-x64.zip (curbside.exe with its icon and version, raylib.dll)
#   osx-x64, osx-arm64     -> curbside-VERSION-RID.tar.gz (Curbside.app, unsigned)
# The build machine's own Linux gets Native AOT when a clang is found (CURBSIDE_AOT=0 turns it off); every other
# platform is compiled ReadyToRun into one trimmed single file. Needs the .NET SDK; NuGet brings the rest.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

usage() { echo "usage: packaging/build.sh RID... (linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)" >&2; exit 2; }
[ $# -gt 0 ] || usage

case "$(uname -m)" in
  x86_64) host_rid=linux-x64 ;;
  aarch64|arm64) host_rid=linux-arm64 ;;
  *) host_rid=none ;;
esac
[ "$(uname -s)" = Linux ] || host_rid=none

# raylib's native library for each platform, as Raylib-cs ships it
raylib_of() {
  case "$1" in
    linux-*) echo libraylib.so ;;
    win-*) echo raylib.dll ;;
    osx-*) echo libraylib.dylib ;;
  esac
}

packages=$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: *//p')
packages=${packages%/}
[ -n "$packages" ] || { echo "build.sh: dotnet does not name its NuGet package folder" >&2; exit 1; }

for rid in "$@"; do
  case "$rid" in
    linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) ;;
    *) echo "build.sh: unknown RID $rid" >&2; usage ;;
  esac
done

dotnet restore src/Curbside.Desktop --verbosity quiet
# Raylib-cs 7.0.2 carries no raylib for Linux on Arm: such a build needs one made elsewhere, named by RAYLIB_LINUX_ARM64
raylib_pkg="$packages/raylib-cs/7.0.2/runtimes"
for rid in "$@"; do
  if [ "$rid" = linux-arm64 ] && [ ! -f "$raylib_pkg/linux-arm64/native/libraylib.so" ]; then
    if [ -z "${RAYLIB_LINUX_ARM64:-}" ] || [ ! -f "$RAYLIB_LINUX_ARM64" ]; then
      echo "build.sh: Raylib-cs ships no libraylib.so for linux-arm64; set RAYLIB_LINUX_ARM64 to one built from raylib 5.5" >&2
      exit 1
    fi
  fi
done

version=$(dotnet msbuild src/Curbside.Desktop/Curbside.Desktop.csproj -getProperty:Version)
[ -n "$version" ] || { echo "build.sh: no version in Directory.Build.props" >&2; exit 1; }
# the release's day: the last commit's, so the same tree packs the same files
release_date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
epoch=$(git log -1 --format=%ct 2>/dev/null || date +%s)

find_clang() {
  command -v clang 2>/dev/null && return 0
  local c
  c=$(ls /usr/bin/clang-[0-9]* 2>/dev/null | grep -E '/clang-[0-9]+$' | sort -V | tail -n 1)
  [ -n "$c" ] && echo "$c"
}

work=$(mktemp -d "${TMPDIR:-/tmp}/curbside-pack.XXXXXX")
trap 'rm -rf "$work"' EXIT
mkdir -p artifacts

echo "== icons"
dotnet run -c Release --project packaging/Curbside.Pack -- icons "$work/icons"

fill() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" "$1"; }

licences() {
  local dir=$1
  install -m 644 LICENSE "$dir/LICENSE.txt"
  mkdir -p "$dir/licenses"
  install -m 644 packaging/licenses/raylib.txt packaging/licenses/Raylib-cs.txt "$dir/licenses/"
  # the packages' own texts, from the NuGet folder the build restored them into
  install -m 644 "$packages/jitter2/2.13.0/LICENSE" "$dir/licenses/Jitter2.txt"
  install -m 644 "$packages/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt" "$dir/licenses/Jitter2-third-party-notices.txt"
  # .NET's own texts, from the runtime pack the build used
  local pack
  pack=$(ls -d "$packages"/microsoft.netcore.app.runtime.*/"$runtime_version" 2>/dev/null | head -n 1)
  [ -n "$pack" ] || { echo "build.sh: no .NET runtime pack $runtime_version in $packages" >&2; exit 1; }
  install -m 644 "$pack/LICENSE.TXT" "$dir/licenses/dotnet.txt"
  install -m 644 "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/licenses/dotnet-third-party-notices.txt"
  fill packaging/README.players.md > "$dir/README.txt"
}

summary=()
built=()
for rid in "$@"; do
  echo "== $rid"
  out="$work/publish/$rid"
  args=(-c Release -r "$rid" --self-contained -o "$out" -p:DebugType=none -p:CopyOutputSymbolsToPublishDirectory=false
        -p:CurbsideIcon="$work/icons/curbside.ico")
  clang=""
  if [ "$rid" = "$host_rid" ] && [ "${CURBSIDE_AOT:-1}" != 0 ]; then clang=$(find_clang || true); fi
  if [ -n "$clang" ]; then
    mode="Native AOT"
    args+=(-p:PublishAot=true -p:CppCompilerAndLinker="$clang" -p:StripSymbols=true)
  else
    mode="ReadyToRun, trimmed, single file"
    args+=(-p:PublishReadyToRun=true -p:PublishTrimmed=true -p:PublishSingleFile=true
           -p:IncludeNativeLibrariesForSelfExtract=false -p:EnableCompressionInSingleFile=false)
  fi
  dotnet publish src/Curbside.Desktop "${args[@]}"
  runtime_version=$(dotnet msbuild src/Curbside.Desktop/Curbside.Desktop.csproj -getProperty:BundledNETCoreAppPackageVersion)

  name="curbside-$version-$rid"
  stage="$work/stage/$name"
  mkdir -p "$stage"
  raylib=$(raylib_of "$rid")
  if [ "$rid" = linux-arm64 ] && [ ! -f "$out/$raylib" ]; then cp "$RAYLIB_LINUX_ARM64" "$out/$raylib"; fi
  exe=curbside; case "$rid" in win-*) exe=curbside.exe ;; esac
  for f in "$exe" "$raylib"; do
    [ -f "$out/$f" ] || { echo "build.sh: the $rid build has no $f" >&2; exit 1; }
  done
  # everything the build left but its debug files
  find "$out" -maxdepth 1 -type f ! -name '*.pdb' ! -name '*.dbg' -print0 | xargs -0 -I{} cp {} "$stage/"
  case "$rid" in
    linux-*)
      install -m 755 packaging/linux/install.sh "$stage/install.sh"
      mkdir -p "$stage/share/applications" "$stage/share/metainfo" "$stage/share/icons"
      cp packaging/linux/org.curbside.Curbside.desktop "$stage/share/applications/"
      fill packaging/linux/org.curbside.Curbside.metainfo.xml > "$stage/share/metainfo/org.curbside.Curbside.metainfo.xml"
      cp -R "$work/icons/hicolor" "$stage/share/icons/"
      ;;
    osx-*)
      # the game and raylib inside an app bundle; the folder keeps the texts beside it
      app="$stage/Curbside.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      mv "$stage/$exe" "$stage/$raylib" "$app/MacOS/"
      find "$stage" -maxdepth 1 -type f -exec mv {} "$app/MacOS/" \;
      fill packaging/macos/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      cp "$work/icons/curbside.icns" "$app/Resources/curbside.icns"
      ;;
  esac
  licences "$stage"
  chmod -R u+rwX,go+rX,go-w "$stage"

  case "$rid" in
    win-*)
      archive="artifacts/$name.zip"
      dotnet run -c Release --no-build --project packaging/Curbside.Pack -- zip "$stage" "$archive"
      ;;
    *)
      archive="artifacts/$name.tar.gz"
      tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -cf - "$name" \
        | gzip -9n > "$archive.tmp"
      mv "$archive.tmp" "$archive"
      ;;
  esac
  size=$(du -k "$archive" | cut -f1)
  summary+=("$archive  ${size} KiB  $mode")
  built+=("$(basename "$archive")")
done

# a player can check a download against these
(cd artifacts && sha256sum "${built[@]}" > SHA256SUMS)

echo "== archives (version $version)"
printf '%s\n' "${summary[@]}"
