#!/bin/sh
# Adds Lanelight to your desktop's application menu, for your user only, pointing at this folder.
# Run it again after moving the folder. To take the entry out again:
#   rm ~/.local/share/applications/lanelight.desktop ~/.local/share/icons/hicolor/512x512/apps/lanelight.png
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/512x512/apps"
cp "$here/lanelight.png" "$data/icons/hicolor/512x512/apps/lanelight.png"
sed -e "s|^Exec=.*|Exec=\"$here/Lanelight\"|" -e "s|^Icon=.*|Icon=$data/icons/hicolor/512x512/apps/lanelight.png|" \
    "$here/lanelight.desktop" > "$data/applications/lanelight.desktop"
echo "Lanelight is in your application menu (it may take a moment to show)."
