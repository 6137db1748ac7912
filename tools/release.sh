#!/usr/bin/env bash
# Builds the shipping player for every system we ship to, checks each folder and packs it as an archive:
#   tools/release.sh [OUT]          (default: out/release)
#   tools/release.sh --check RID DIR  checks one published folder only
# A shipping build is self-contained and has neither the local stand-ins nor the simulated SDK plug-in.
# Needs the .NET 10 SDK, zip (for the Windows archive) and tar.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=(linux-x64 win-x64 osx-arm64 osx-x64)

# the window's and Lua's native libraries of each system, as the packages name them
natives() {
  case "$1" in
    linux-*) echo "libraylib.so liblua54.so" ;;
    win-*)   echo "raylib.dll lua54.dll" ;;
    osx-*)   echo "libraylib.dylib liblua54.dylib" ;;
  esac
}

executable() { case "$1" in win-*) echo "Emberveil.Player.exe" ;; *) echo "Emberveil.Player" ;; esac; }

# fails on the first missing part or dev part of a published folder
check() {
  local rid="$1" dir="$2" problems=()
  for f in "$(executable "$rid")" $(natives "$rid") config/appconfig.json StreamingAssets/version.txt StreamingAssets/files.txt Resources.emberveil; do
    [ -e "$dir/$f" ] || problems+=("missing $f")
  done
  for f in Emberveil.DevServices.dll Emberveil.SdkSimulator.dll DevContent; do
    [ -e "$dir/$f" ] && problems+=("dev part $f is in the build")
  done
  if [ ${#problems[@]} -gt 0 ]; then
    for p in "${problems[@]}"; do echo "release: $rid: $p" >&2; done
    return 1
  fi
}

if [ "${1:-}" = "--check" ]; then
  check "$2" "$3"
  exit
fi

out="${1:-out/release}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
for rid in "${rids[@]}"; do
  dir="$out/Emberveil-$rid"
  rm -rf "$dir"
  dotnet publish src/Emberveil.Player -c Release -r "$rid" --self-contained -p:DevServices=false -o "$dir" --nologo -v quiet
  check "$rid" "$dir"
  case "$rid" in
    win-*) archive="$out/Emberveil-$rid.zip"; rm -f "$archive"; (cd "$out" && zip -qr "$archive" "Emberveil-$rid") ;;
    *)     archive="$out/Emberveil-$rid.tar.gz"; tar -C "$out" -czf "$archive" "Emberveil-$rid" ;;
  esac
done
echo "release: archives in $out"
for rid in "${rids[@]}"; do
  for a in "$out/Emberveil-$rid".zip "$out/Emberveil-$rid".tar.gz; do
    [ -f "$a" ] || continue
    awk -v name="$(basename "$a")" -v bytes="$(wc -c < "$a")" 'BEGIN { printf "  %-28s %6.1f MiB\n", name, bytes / 1048576 }'
  done
done
