#!/usr/bin/env bash
# Builds the archives players download, from one Linux machine: self-contained (no .NET to install),
# compiled ahead of time (ReadyToRun), for linux-x64, win-x64, osx-x64 and osx-arm64; single-file but on Windows.
#   tools/package.sh [--out DIR] [RID...]      (default: dist/, every RID above)
# Each archive holds the game, its native libraries, the fonts with their licence, LICENSE and the
# CHANGELOG; Linux's adds the desktop entry, AppStream metadata and icons, macOS's is a Tarvolt.app.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

out=dist
rids=()
while (($#)); do
  case "$1" in
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "package.sh: unknown argument '$1' (RIDs: linux-x64 win-x64 osx-x64 osx-arm64)" >&2; exit 2 ;;
  esac
done
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

version=$(dotnet msbuild app/Tarvolt.App.csproj -getProperty:Version)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet run --project tools/icon -c Release -- "$work/icon" >/dev/null

# Writes an archive beside its final name and renames it, so a stopped run leaves no half archive.
archive() { # archive FORMAT NAME FROM_DIR
  local format=$1 name=$2 from=$3 temp
  case "$format" in
    tar.gz) temp="$out/.$name.tar.gz.tmp"; tar -C "$from" -czf "$temp" "$name"; mv -f "$temp" "$out/$name.tar.gz" ;;
    zip) temp="$out/.$name.zip.tmp"; rm -f "$temp"; (cd "$from" && python3 -m zipfile -c "$temp" "$name"); mv -f "$temp" "$out/$name.zip" ;;
  esac
}

for rid in "${rids[@]}"; do
  name="tarvolt-$version-$rid"
  pub="$work/publish-$rid"
  extra=(-p:PublishSingleFile=true)
  # Windows' build stays a folder of files: its single-file bundle fails to start its runtime under wine,
  # the only Windows this script's tests can run it on, so it would ship untried.
  [ "$rid" = win-x64 ] && extra=("-p:PublishSingleFile=false" "-p:ApplicationIcon=$work/icon/tarvolt.ico")
  echo "publishing $rid"
  if ! dotnet publish app -c Release -r "$rid" --self-contained true \
    -p:DebugType=none "${extra[@]}" ${PACKAGE_PUBLISH_ARGS:-} -o "$pub" --nologo >"$work/publish-$rid.log" 2>&1; then
    grep -E 'error|warning' "$work/publish-$rid.log" | sort -u | head -20 >&2
    echo "package.sh: the $rid build failed" >&2
    exit 1
  fi
  stage="$work/stage-$rid"
  case "$rid" in
    osx-*)
      app="$stage/$name/Tarvolt.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -R "$pub/." "$app/MacOS/"
      cp "$work/icon/tarvolt.icns" "$app/Resources/"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
      cp LICENSE CHANGELOG.md "$stage/$name/"
      cp content/assets/fonts/LICENSE "$stage/$name/FONTS-LICENSE"
      archive tar.gz "$name" "$stage"
      ;;
    win-*)
      mkdir -p "$stage/$name"
      cp -R "$pub/." "$stage/$name/"
      cp LICENSE CHANGELOG.md "$stage/$name/"
      cp content/assets/fonts/LICENSE "$stage/$name/FONTS-LICENSE"
      archive zip "$name" "$stage"
      ;;
    linux-*)
      dir="$stage/$name"
      mkdir -p "$dir/share/applications" "$dir/share/metainfo"
      cp -R "$pub/." "$dir/"
      cp LICENSE CHANGELOG.md "$dir/"
      cp content/assets/fonts/LICENSE "$dir/FONTS-LICENSE"
      cp packaging/linux/tarvolt.desktop "$dir/share/applications/"
      cp packaging/linux/org.tarvolt.Tarvolt.metainfo.xml "$dir/share/metainfo/"
      for size in 16 32 48 64 128 256 512; do
        mkdir -p "$dir/share/icons/hicolor/${size}x${size}/apps"
        cp "$work/icon/tarvolt-$size.png" "$dir/share/icons/hicolor/${size}x${size}/apps/tarvolt.png"
      done
      archive tar.gz "$name" "$stage"
      ;;
  esac
done

cd "$out"
for f in tarvolt-"$version"-*; do
  printf '%-40s %6s MB\n' "$f" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1048576 }')"
done
