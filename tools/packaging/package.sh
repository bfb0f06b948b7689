#!/usr/bin/env bash
# Builds the release archives of the game and the reference server:
#   dist/emberlap-VERSION-RUNTIME.tar.gz (.zip for Windows) and dist/emberlap-server-VERSION-RUNTIME.tar.gz
# Each holds a self-contained, ready-to-run build (its own .NET runtime), the licences and a short README;
# the Linux game archive adds a desktop entry, the icon in the hicolor sizes and install.sh.
#
#   tools/packaging/package.sh [--no-check] [RUNTIME ...]     (default runtime: linux-x64)
#
# Runtimes: those the window library ships native libraries for (linux-x64, win-x64, osx-x64, osx-arm64).
# After packing a runtime this machine can run, the archive is unpacked into an empty folder and the game
# is started from it with an empty environment (--version, then one headless autopilot race); --no-check
# skips that.
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
here="$repo/tools/packaging"
dist="$repo/dist"
supported=(linux-x64 win-x64 osx-x64 osx-arm64)
icon_sizes=(16 22 24 32 48 64 128 256 512)

check=1
runtimes=()
for arg in "$@"; do
  case "$arg" in
    --no-check) check=0 ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "package.sh: unknown option '$arg'" >&2; exit 2 ;;
    *)
      if [[ " ${supported[*]} " != *" $arg "* ]]; then
        echo "package.sh: runtime '$arg' is not one the game ships for (${supported[*]})" >&2
        exit 2
      fi
      runtimes+=("$arg")
      ;;
  esac
done
[ ${#runtimes[@]} -gt 0 ] || runtimes=(linux-x64)

cd "$repo"
version=$(dotnet msbuild src/Emberlap.Platform/Emberlap.Platform.csproj -getProperty:Version)
if [[ ! "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
  echo "package.sh: the version read from Directory.Build.props is '$version'" >&2
  exit 1
fi
echo "package.sh: Emberlap $version for ${runtimes[*]}" >&2

nuget_root=${NUGET_PACKAGES:-$HOME/.nuget/packages}
stage="$dist/stage"
mkdir -p "$dist"

# The .NET runtime's licence and notices, from the runtime pack the publish just used.
copy_runtime_licences() {
  local runtime=$1 folder=$2 pack_version
  pack_version=$(sed -n 's/.*"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.[^/]*\/\([^"]*\)".*/\1/p' "$folder"/*.deps.json | head -1)
  local pack="$nuget_root/microsoft.netcore.app.runtime.$runtime/$pack_version"
  if [ -z "$pack_version" ] || [ ! -f "$pack/LICENSE.TXT" ]; then
    echo "package.sh: the .NET runtime pack for $runtime ($pack_version) is not in $nuget_root" >&2
    exit 1
  fi
  mkdir -p "$folder/licenses"
  cp "$pack/LICENSE.TXT" "$folder/licenses/dotnet-runtime-LICENSE.TXT"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$folder/licenses/dotnet-runtime-THIRD-PARTY-NOTICES.TXT"
}

# A README from a template: @VERSION@ and @SIZES@ filled in, the line @INSTALL@ replaced by the install
# section's file (the Linux one) or dropped.
write_readme() {
  local template=$1 target=$2 install=$3
  if [ -n "$install" ]; then
    sed -e "/^@INSTALL@\$/{r $install" -e 'd}' "$template"
  else
    sed -e '/^@INSTALL@$/d' "$template"
  fi | sed -e "s/@VERSION@/$version/g" -e "s/@SIZES@/${icon_sizes[*]}/g" > "$target"
}

publish() {
  local project=$1 runtime=$2 folder=$3 obj
  rm -rf "$folder"
  # Ready-to-run images are kept between publishes and not redone when only the compile settings
  # changed (a composite image against per-assembly ones), which leaves a build that cannot start:
  # a release compiles them afresh.
  obj=$(dotnet msbuild "$project" -getProperty:IntermediateOutputPath -p:Configuration=Release -p:RuntimeIdentifier="$runtime" | tr '\\' '/')
  [[ "$obj" == /* ]] || obj="$project/$obj"
  rm -rf "$obj/R2R"
  dotnet publish "$project" -c Release -r "$runtime" -o "$folder" -nologo -v quiet
  [ -f "$folder/THIRD-PARTY-NOTICES.txt" ] || { echo "package.sh: $folder has no THIRD-PARTY-NOTICES.txt" >&2; exit 1; }
  copy_runtime_licences "$runtime" "$folder"
}

archive() {
  local runtime=$1 name=$2 out
  if [[ "$runtime" == win-* ]]; then
    out="$dist/$name.zip"
    rm -f "$out"
    (cd "$stage" && zip -qr -X "$out" "$name")
  else
    out="$dist/$name.tar.gz"
    tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$out" "$name"
  fi
  echo "$out"
}

# Unpacks the archive into an empty folder and plays from there with nothing in the environment.
check_archive() {
  local tarball=$1 name=$2 scratch
  scratch=$(mktemp -d)
  trap 'rm -rf "$scratch"' RETURN
  tar -xzf "$tarball" -C "$scratch"
  local game="$scratch/$name/emberlap"
  local printed
  printed=$(cd "$scratch" && env -i "$game" --version)
  [ "$printed" = "emberlap $version" ] || { echo "package.sh: the unpacked game printed '$printed' for --version" >&2; exit 1; }
  local race
  race=$(cd "$scratch" && env -i "$game" --headless --autopilot --runs 1 --json --profile "$scratch/profile" 2>"$scratch/race.log") \
    || { echo "package.sh: the unpacked game's race failed:" >&2; tail -5 "$scratch/race.log" >&2; exit 1; }
  [[ "$race" == *'"finished":true'* ]] || { echo "package.sh: the unpacked game's race did not finish: $race" >&2; exit 1; }
  echo "package.sh: unpacked $name runs: $printed; $race" >&2
}

host_runtime=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)
for runtime in "${runtimes[@]}"; do
  rm -rf "$stage"
  mkdir -p "$stage"

  game="emberlap-$version-$runtime"
  publish src/Emberlap.Desktop "$runtime" "$stage/$game"
  write_readme "$here/README-player.txt" "$stage/$game/README.txt" "$([[ $runtime == linux-* ]] && echo "$here/README-install-linux.txt")"
  if [[ "$runtime" == linux-* ]]; then
    mkdir -p "$stage/$game/share/applications"
    cp "$here/emberlap.desktop" "$stage/$game/share/applications/emberlap.desktop"
    for size in "${icon_sizes[@]}"; do
      mkdir -p "$stage/$game/share/icons/hicolor/${size}x${size}/apps"
      cp "src/Emberlap.Desktop/icons/emberlap-$size.png" "$stage/$game/share/icons/hicolor/${size}x${size}/apps/emberlap.png"
    done
    sed -e "s/@SIZES@/${icon_sizes[*]}/" "$here/install.sh" > "$stage/$game/install.sh"
    chmod 755 "$stage/$game/install.sh"
  fi
  game_archive=$(archive "$runtime" "$game")

  server="emberlap-server-$version-$runtime"
  publish src/Emberlap.Server "$runtime" "$stage/$server"
  write_readme "$here/README-server.txt" "$stage/$server/README.txt" ""
  server_archive=$(archive "$runtime" "$server")

  if [ "$check" = 1 ] && [ "$runtime" = "$host_runtime" ]; then check_archive "$game_archive" "$game"; fi
  echo "package.sh: built $game_archive ($(du -h "$game_archive" | cut -f1)) and $server_archive ($(du -h "$server_archive" | cut -f1))" >&2
done
rm -rf "$stage"
