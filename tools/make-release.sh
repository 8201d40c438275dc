#!/usr/bin/env bash
# Builds the installable release: a self-contained linux-x64 folder that runs without the .NET SDK,
# with the menu entry, the icons in their sizes and an installer.
#   tools/make-release.sh [OUT_DIR]        (default: out/release)
# Then: OUT_DIR/nimbel-linux-x64/install.sh installs it for the current user.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-out/release}"
dir="$out/nimbel-linux-x64"
rm -rf "$dir"
dotnet publish src/Nimbel.Desktop/Nimbel.Desktop.csproj -c Release -r linux-x64 --self-contained true \
  -p:DebugType=None -p:GenerateDocumentationFile=false -o "$dir" >/dev/null
cat > "$dir/install.sh" <<'INSTALL'
#!/usr/bin/env bash
# Installs Nimbel for the current user: the program under ~/.local/share/nimbel, a "Nimbel" command in
# ~/.local/bin, the menu entry and the icons. Run it again to update; remove those paths to uninstall.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
app="$data/nimbel"
mkdir -p "$app" "$HOME/.local/bin" "$data/applications"
cp -r "$here/." "$app/"
ln -sf "$app/Nimbel" "$HOME/.local/bin/Nimbel"
for s in 16 32 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$app/icons/nimbel-$s.png" "$data/icons/hicolor/${s}x${s}/apps/nimbel.png"
done
sed "s|^Exec=.*|Exec=$app/Nimbel|" "$app/nimbel.desktop" > "$data/applications/nimbel.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database "$data/applications" || true
echo "Nimbel is installed: find it in the menu, or run Nimbel."
INSTALL
chmod +x "$dir/install.sh" "$dir/Nimbel"
echo "$dir"
