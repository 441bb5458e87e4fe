#!/usr/bin/env bash
# Builds the release copies of the game into dist/ (or the folder given):
#   varnhold-linux-x64/   Varnhold (one self-contained file: no .NET needed to play), libraylib.so,
#                         assets/, the desktop entry, its icon and install.sh to put it in the menu
#   varnhold-win-x64/     Varnhold.exe, raylib.dll, assets/
# and an archive of each. Saved data, the log and window.json live in the data folder, not here.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mkdir -p "${1:-dist}" && cd "${1:-dist}" && pwd)

for rid in linux-x64 win-x64; do
    dir="$out/varnhold-$rid"
    rm -rf "$dir"
    echo "== $rid"
    dotnet publish src/Varnhold.Desktop -c Release -r "$rid" --self-contained \
        -p:PublishSingleFile=true -p:DebugType=embedded -o "$dir" | grep -v "^  Determining\|^  All projects" || true
    test -e "$dir/Varnhold" -o -e "$dir/Varnhold.exe" || { echo "publish for $rid made no executable" >&2; exit 1; }
done

linux="$out/varnhold-linux-x64"
cp assets/icons/varnhold.png "$linux/varnhold.png"
cp packaging/linux/varnhold.desktop packaging/linux/install.sh "$linux/"
chmod +x "$linux/install.sh" "$linux/Varnhold"

tar -czf "$out/varnhold-linux-x64.tar.gz" -C "$out" varnhold-linux-x64
if command -v zip >/dev/null; then
    (cd "$out" && rm -f varnhold-win-x64.zip && zip -qr varnhold-win-x64.zip varnhold-win-x64)
else
    tar -czf "$out/varnhold-win-x64.tar.gz" -C "$out" varnhold-win-x64
fi
ls -la "$out"
