#!/usr/bin/env sh
# Puts this copy of Varnhold in the desktop's menu: a launcher in ~/.local/share/applications that
# starts the game from the folder this script is in. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|@EXEC@|\"$here/Varnhold\"|" -e "s|@ICON@|$here/varnhold.png|" "$here/varnhold.desktop" > "$apps/varnhold.desktop"
chmod +x "$here/Varnhold"
echo "Varnhold is in the menu now ($apps/varnhold.desktop)."
