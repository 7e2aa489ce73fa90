#!/usr/bin/env bash
# Release archives the player downloads: self-contained (no .NET needed), one file for the game's code,
# Raylib's native library and the content folder beside it.
#
#   bash build/package.sh [RID...]     RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (all four when none given)
#
# Writes dist/tetherblade-<version>-<rid>.tar.gz (.zip for Windows). The version is the one in
# Directory.Build.props. ReadyToRun is on: it starts the game faster; trimming is off (README, "Download and play").
set -euo pipefail
shopt -u patsub_replacement 2>/dev/null || true   # keep & literal in the README substitutions
cd "$(dirname "$0")/.."
root=$PWD
all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
((${#rids[@]})) || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in
    *" $rid "*) ;;
    *) echo "package.sh: unknown RID '$rid' (one of: ${all[*]})" >&2; exit 2 ;;
  esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# the runtime packs for every target are served in this version, whatever SDK builds them
runtime=${TETHERBLADE_RUNTIME_VERSION:-10.0.12}
project=src/Tetherblade.Desktop/Tetherblade.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version)
# one time stamp for every file in the archives: the last commit's, so a rebuild gives the same bytes
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}

work=$root/dist/work
rm -rf "$work"
mkdir -p "$work"
dotnet build build/PackTool/PackTool.csproj -c Release -o "$work/packtool" -v q -nologo >/dev/null
packtool() { dotnet "$work/packtool/PackTool.dll" "$@"; }
packtool icons "$work/icons"

for rid in "${rids[@]}"; do
  echo "== $rid"
  pub=$work/$rid/publish
  extra=()
  [[ $rid == win-* ]] && extra+=("-p:TetherbladeIconFile=$work/icons/tetherblade.ico")
  # one at a time: every target shares the libraries' obj folders
  dotnet publish "$project" -c Release -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:RuntimeFrameworkVersion="$runtime" \
    -p:DebugType=none -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false "${extra[@]}" -o "$pub" -v q -nologo

  name=tetherblade-$version-$rid
  stage=$work/$rid/stage/$name
  mkdir -p "$stage"
  # the player README for this platform: $1 the platform, $2 the save file, the start text on stdin
  readme() {
    local text start
    text=$(<build/player/README.txt)
    start=$(cat)
    text=${text//@VERSION@/$version}
    text=${text//@PLATFORM@/$1}
    text=${text//@SAVE@/$2}
    printf '%s\n' "${text//@START@/$start}"
  }
  case $rid in
    linux-*)
      cp -R "$pub"/. "$stage"/
      cp LICENSE "$stage/LICENSE"
      cp build/player/tetherblade.desktop build/player/install-desktop-entry.sh "$work/icons/tetherblade.png" "$stage"/
      readme "Linux" '$XDG_DATA_HOME/Tetherblade/data/USER_DATA.json (normally ~/.local/share/Tetherblade/data/USER_DATA.json)' > "$stage/README.txt" <<'TXT'
Unpack the archive anywhere and run ./Tetherblade from this folder (or double-click it in a file manager).
To put the game in your applications menu with its icon, run ./install-desktop-entry.sh once.
The game needs OpenGL 3.3 and the usual desktop libraries (X11 or Wayland through XWayland, ALSA or
PulseAudio for sound).
TXT
      exec=(--exec Tetherblade --exec install-desktop-entry.sh)
      archive=dist/$name.tar.gz
      ;;
    win-*)
      cp -R "$pub"/. "$stage"/
      cp LICENSE "$stage/LICENSE.txt"
      readme "Windows" '%LOCALAPPDATA%\Tetherblade\data\USER_DATA.json' <<'TXT' | sed 's/$/\r/' > "$stage/README.txt"
Unzip the archive anywhere and double-click Tetherblade.exe. Windows may warn that the program is from an
unknown publisher (the build is not signed): choose "More info", then "Run anyway".
Keep the content folder beside Tetherblade.exe.
TXT
      exec=()
      archive=dist/$name.zip
      ;;
    osx-*)
      app=$stage/Tetherblade.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      for f in "$pub"/*; do
        [[ $(basename "$f") == content ]] || cp -R "$f" "$app/MacOS/"
      done
      cp -R "$pub/content" "$app/Resources/content"
      cp "$work/icons/Tetherblade.icns" "$app/Resources/"
      sed "s|@VERSION@|$version|g" build/player/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      cp LICENSE "$stage/LICENSE"
      arch=Intel; [[ $rid == osx-arm64 ]] && arch="Apple silicon"
      readme "macOS, $arch" '~/Library/Application Support/Tetherblade/data/USER_DATA.json' > "$stage/README.txt" <<'TXT'
Unpack the archive and drag Tetherblade.app to Applications (or anywhere), then open it.
The app is not notarised: the first time, Control-click it and choose Open, then Open again (or run
  xattr -dr com.apple.quarantine Tetherblade.app
in Terminal). From a terminal, Tetherblade.app/Contents/MacOS/Tetherblade takes the options below.
TXT
      exec=(--exec Tetherblade.app/Contents/MacOS/Tetherblade)
      archive=dist/$name.tar.gz
      ;;
  esac
  packtool archive "$stage" "$archive" "${exec[@]}"
  echo "$archive ($(du -h "$archive" | cut -f1))"
done
