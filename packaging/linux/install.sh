#!/bin/sh
# Publishes Brimwell and installs it the freedesktop way: a launcher in PREFIX/bin, the game in
# PREFIX/lib/brimwell, and the menu entry, AppStream metadata and icons under PREFIX/share.
#
#   packaging/linux/install.sh              # into ~/.local
#   PREFIX=/usr/local sudo -E packaging/linux/install.sh
#   DESTDIR=/tmp/stage PREFIX=/usr packaging/linux/install.sh   # staged, for packagers
set -eu

APP_ID=io.github.brimwell.Brimwell
PREFIX=${PREFIX:-"$HOME/.local"}
DESTDIR=${DESTDIR:-}
HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
DEST="$DESTDIR$PREFIX"
LIB="$DEST/lib/brimwell"
SHARE="$DEST/share"

command -v dotnet >/dev/null 2>&1 || { echo "install.sh: the .NET SDK (dotnet) is needed to build Brimwell" >&2; exit 1; }

echo "Publishing into $LIB"
rm -rf "$LIB"
dotnet publish "$ROOT/src/Brimwell.Desktop" -c Release -o "$LIB" --nologo -v quiet

# The launcher goes through `dotnet` when it is on PATH (it finds the runtime wherever it lives),
# otherwise through the native app host.
mkdir -p "$DEST/bin"
cat > "$DEST/bin/brimwell" <<LAUNCHER
#!/bin/sh
if command -v dotnet >/dev/null 2>&1; then
    exec dotnet "$PREFIX/lib/brimwell/Brimwell.Desktop.dll" "\$@"
fi
exec "$PREFIX/lib/brimwell/Brimwell.Desktop" "\$@"
LAUNCHER
chmod 755 "$DEST/bin/brimwell"

mkdir -p "$SHARE/applications" "$SHARE/metainfo"
# A prefix whose bin folder is not on PATH gets the launcher's full path in the menu entry.
case ":$PATH:" in
    *":$PREFIX/bin:"*) EXEC=brimwell ;;
    *) EXEC="$PREFIX/bin/brimwell" ;;
esac
sed "s|^Exec=.*|Exec=$EXEC|" "$HERE/$APP_ID.desktop" > "$SHARE/applications/$APP_ID.desktop"
chmod 644 "$SHARE/applications/$APP_ID.desktop"
install -m 644 "$HERE/$APP_ID.metainfo.xml" "$SHARE/metainfo/$APP_ID.metainfo.xml"

for size in 16 32 48 64 128 256 512; do
    png="$LIB/assets/icons/brimwell-$size.png"
    [ -f "$png" ] || { echo "install.sh: $png is missing from the build" >&2; exit 1; }
    mkdir -p "$SHARE/icons/hicolor/${size}x${size}/apps"
    install -m 644 "$png" "$SHARE/icons/hicolor/${size}x${size}/apps/$APP_ID.png"
done
mkdir -p "$SHARE/icons/hicolor/scalable/apps"
install -m 644 "$ROOT/assets/icon/brimwell.svg" "$SHARE/icons/hicolor/scalable/apps/$APP_ID.svg"

# Refresh the desktop's caches when installing for real (not into a staging folder).
if [ -z "$DESTDIR" ]; then
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$SHARE/icons/hicolor/index.theme" ]; then
        gtk-update-icon-cache -q -t "$SHARE/icons/hicolor" || true
    fi
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$SHARE/applications" || true
    fi
fi

echo "Installed Brimwell: run 'brimwell' or pick it from the Games menu."
[ "$EXEC" = brimwell ] || echo "Note: $PREFIX/bin is not on PATH; the menu entry uses the full path."
