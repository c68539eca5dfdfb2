#!/bin/sh
# Starts the game from wherever the folder was unpacked. "./gloam.sh --install-launcher" adds Gloam to the
# desktop's application menu (for this user), with its icon; the game's own options pass through.
here=$(cd "$(dirname "$0")" && pwd)
if [ "${1:-}" = "--install-launcher" ]; then
  apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
  icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
  mkdir -p "$apps" "$icons"
  cp "$here/gloam.png" "$icons/gloam.png"
  sed -e "s|^Exec=.*|Exec=\"$here/Gloam\"|" -e "s|^Path=.*|Path=$here|" -e "s|^Icon=.*|Icon=$icons/gloam.png|" \
    "$here/gloam.desktop" > "$apps/gloam.desktop"
  chmod +x "$apps/gloam.desktop"
  echo "Gloam is in your application menu ($apps/gloam.desktop)."
  exit 0
fi
cd "$here" && exec ./Gloam "$@"
