#!/bin/sh
# Publishes the game for one platform: self-contained (no .NET needed on the player's machine), ReadyToRun.
#   tools/publish.sh linux-x64|win-x64|osx-arm64 [OUTPUT_DIR]
# Output (default artifacts/publish/<platform>/): linux-x64 the program with share/ (desktop entry, icons,
# metainfo) and install.sh; win-x64 the program with marrowick.ico; osx-arm64 Marrowick.app.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
rid=${1:?usage: tools/publish.sh linux-x64|win-x64|osx-arm64 [OUTPUT_DIR]}
case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "unknown platform '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;; esac
out=${2:-$root/artifacts/publish/$rid}
mkdir -p "$out"
out=$(cd "$out" && pwd)

if [ "$rid" = osx-arm64 ]; then
    app="$out/Marrowick.app/Contents"
    program="$app/MacOS"
else
    program="$out"
fi

dotnet publish "$root/src/Marrowick.Desktop" -p:PublishProfile="$rid" -o "$program" -nologo -v q ${MARROWICK_PUBLISH_ARGS:-}
dotnet run --project "$root/tools/InstallFiles" -c Release -- "$rid" "${app:+$app/Resources}${app:-$out}" "$root/packaging"

if [ "$rid" = osx-arm64 ]; then
    version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' "$root/Directory.Build.props" | head -n 1)
    sed "s|@VERSION@|$version|g" "$root/packaging/macos/Info.plist" > "$app/Info.plist"
fi

echo "published $rid into $out"
