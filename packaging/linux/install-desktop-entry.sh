#!/bin/sh
# Adds Tarvolen Drift to the desktop's application menu for this user, pointing at this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/tarvolen-drift.desktop to undo.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
# Characters that the desktop-entry format or this script's substitution would read as syntax are refused rather
# than escaped: a path with them cannot be turned into a different command.
case "$here" in
    *[\"\`\$\\%\|\&]* | *"
"*)
        echo "cannot add a menu entry for a folder whose path holds \" \` \$ \\ % | & or a line break: $here" >&2
        exit 1 ;;
esac
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|@EXEC@|\"$here/Tarvolen.Desktop\"|" -e "s|@ICON@|$here/tarvolen-drift.png|" \
    "$here/tarvolen-drift.desktop" > "$apps/tarvolen-drift.desktop"
chmod 644 "$apps/tarvolen-drift.desktop"
echo "added $apps/tarvolen-drift.desktop"
