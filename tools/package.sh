#!/usr/bin/env bash
# Builds the release packages: the game as one download per system, self-contained (no .NET to install) and
# compiled ahead of time (ReadyToRun, which starts faster than compiling at start-up; see README).
#
#   tools/package.sh [--out DIR] [--rid RID[,RID...]] [--jit]
#
#   --out DIR   where the packages go (default: artifacts/packages); the folder is emptied of earlier packages
#   --rid LIST  which systems, any of linux-x64, win-x64, osx-x64, osx-arm64 (default: all four)
#   --jit       leave out ReadyToRun (start-up comparisons only)
#
# Writes Velmor-<version>-linux-x64.tar.gz (with a desktop entry and the icon), Velmor-<version>-win-x64.zip (the
# icon is in Velmor.exe), Velmor-<version>-osx-x64.zip and Velmor-<version>-osx-arm64.zip (each a Velmor.app
# bundle), and SHA256SUMS. The version comes from Directory.Build.props.
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$(pwd)"

out="$repo/artifacts/packages"
rids="linux-x64,win-x64,osx-x64,osx-arm64"
ready_to_run=true
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    --rid) rids="$2"; shift 2 ;;
    --jit) ready_to_run=false; shift ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package.sh: unknown option '$1' (see --help)" >&2; exit 64 ;;
  esac
done

for tool in tar zip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "package.sh: '$tool' is needed (apt-get install $tool)" >&2; exit 69; }
done

version="$(dotnet msbuild src/Velmor.Desktop -getProperty:Version -nologo | tr -d '[:space:]')"
[ -n "$version" ] || { echo "package.sh: no <Version> found in Directory.Build.props" >&2; exit 1; }
icons="$repo/resources/Icons"
mkdir -p "$out"
rm -f "$out"/Velmor-*.tar.gz "$out"/Velmor-*.zip "$out"/SHA256SUMS
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT

publish() {  # publish RID DIR
  dotnet publish src/Velmor.Desktop -c Release -r "$1" --self-contained true -p:PublishReadyToRun="$ready_to_run" \
    -p:VelmorPackage=true -o "$2" -v quiet -nologo
  [ -d "$2/resources/Scenes" ] || { echo "package.sh: the published game for $1 has no resource folder" >&2; exit 1; }
}

# The start-up profiles the Linux package brings (see src/Velmor.Desktop/hosting/StartupProfile.cs): the packed
# game itself started once at the main menu and once straight into the first room, each playing two seconds on a
# virtual display, so that a player's first start compiles ahead as the next ones do. Without Xvfb, or on another
# kind of machine, the package goes without them and works the same, a little slower on its first start.
record_start_profiles() {  # record_start_profiles DIR
  local dir="$1" data="$stage/start-profile" kind note recorded
  if [ "$(uname -sm)" != "Linux x86_64" ] || ! command -v xvfb-run >/dev/null 2>&1; then
    echo "package.sh: no xvfb-run on a Linux x86_64 machine here; the Linux package has no start-up profiles" >&2
    return 0
  fi
  for kind in menu room; do
    local start=(--scene "Main Scene")
    note=startup.jitprofile
    if [ "$kind" = room ]; then start=(--room Room0); note=startup-room.jitprofile; fi
    rm -rf "$data"
    # (The data folder's profile is named after the build that wrote it.)
    if (cd "$stage" && env -u VELMOR_RESOURCES xvfb-run -a -s "-screen 0 1280x720x24" "$dir/Velmor" --data-dir "$data" \
          "${start[@]}" --start-probe >/dev/null 2>&1) && recorded=("$data"/startup-*.jitprofile) && [ -s "${recorded[0]}" ]; then
      cp "${recorded[0]}" "$dir/$note"
    else
      echo "package.sh: the $kind start under Xvfb failed; the Linux package has no $note" >&2
    fi
  done
  rm -rf "$data"
}

linux_package() {
  local rid="$1" name="Velmor-$version-$1"
  local dir="$stage/$name"
  publish "$rid" "$dir"
  cp "$icons/velmor.png" "$dir/velmor.png"
  # Started from the unpacked folder (%k is this file's own path); install-desktop-entry.sh adds it to the menu.
  cat > "$dir/velmor.desktop" <<EOF
[Desktop Entry]
Type=Application
Version=1.0
Name=Velmor
Comment=Puzzle rooms to open, one lock at a time
Exec=sh -c 'exec "\$(dirname "%k")/Velmor"'
Icon=velmor
Terminal=false
Categories=Game;LogicGame;
StartupWMClass=Velmor
EOF
  cat > "$dir/install-desktop-entry.sh" <<'EOF'
#!/bin/sh
# Adds Velmor to the desktop's application menu for this user, pointing at this folder (run it again after
# moving the folder). Remove with: rm ~/.local/share/applications/velmor.desktop
set -e
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications"
sed -e "s|^Exec=.*|Exec=\"$here/Velmor\"|" -e "s|^Icon=.*|Icon=$here/velmor.png|" "$here/velmor.desktop" > "$data/applications/velmor.desktop"
chmod +x "$data/applications/velmor.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Velmor is in the application menu (entry: $data/applications/velmor.desktop)"
EOF
  chmod +x "$dir/install-desktop-entry.sh" "$dir/Velmor"
  record_start_profiles "$dir"
  tar -C "$stage" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
}

windows_package() {
  local rid="$1" name="Velmor-$version-$1"
  publish "$rid" "$stage/$name"
  (cd "$stage" && zip -qr -9 "$out/$name.zip" "$name")
}

mac_package() {
  local rid="$1" name="Velmor-$version-$1"
  local app="$stage/$name/Velmor.app"
  publish "$rid" "$stage/$name/publish"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  # The program in Contents/MacOS, the game's data and the icon in Contents/Resources, where the game looks.
  mv "$stage/$name/publish/resources" "$app/Contents/Resources/resources"
  cp -a "$stage/$name/publish/." "$app/Contents/MacOS/"
  rm -rf "$stage/$name/publish"
  cp "$icons/velmor.icns" "$app/Contents/Resources/velmor.icns"
  cat > "$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>Velmor</string>
  <key>CFBundleName</key><string>Velmor</string>
  <key>CFBundleExecutable</key><string>Velmor</string>
  <key>CFBundleIconFile</key><string>velmor</string>
  <key>CFBundleIdentifier</key><string>game.velmor.Velmor</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
  chmod +x "$app/Contents/MacOS/Velmor"
  # Info-ZIP keeps the executable bits and symbolic links, which the bundle needs to start.
  (cd "$stage/$name" && zip -qry -9 "$out/$name.zip" Velmor.app)
}

IFS=',' read -r -a wanted <<< "$rids"
for rid in "${wanted[@]}"; do
  started=$SECONDS
  case "$rid" in
    linux-x64) linux_package "$rid"; file="Velmor-$version-$rid.tar.gz" ;;
    win-x64) windows_package "$rid"; file="Velmor-$version-$rid.zip" ;;
    osx-x64|osx-arm64) mac_package "$rid"; file="Velmor-$version-$rid.zip" ;;
    *) echo "package.sh: no package for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 64 ;;
  esac
  size=$(stat -c %s "$out/$file")
  echo "$file: $((size / 1048576)).$(( (size % 1048576) * 10 / 1048576 )) MiB ($((SECONDS - started)) s, ReadyToRun $ready_to_run)"
done
(cd "$out" && sha256sum Velmor-* > SHA256SUMS)
echo "packages in $out"
