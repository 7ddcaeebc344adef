#!/usr/bin/env bash
# Makes the Debian package of the app as published: tools/package.sh [OUTPUT_FOLDER] [PUBLISHED_FOLDER]. Without a
# published folder it runs tools/publish.sh first. Prints the .deb's path on standard output. Installs the picture
# tools it needs when it can (as root).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-$root/publish}" && cd "${1:-$root/publish}" && pwd)"
published="${2:-}"

# The window class the desktop matches the entry to: the window's title at its opening (the window backend's default).
wm_class="Velumbra"
version="1.0.$(git -C "$root" rev-list --count HEAD 2>/dev/null || echo 0)"
arch="$(dpkg --print-architecture)"

# shellcheck source=need-packages.sh
source "$root/tools/need-packages.sh"
need_packages Packaging netpbm

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
if [ -z "$published" ]; then
    published="$work/published"
    "$root/tools/publish.sh" "$published" >/dev/null
fi
[ -x "$published/velumbra" ] || { echo "No published app in $published: run tools/publish.sh FOLDER first." >&2; exit 1; }

tree="$work/tree"
mkdir -p "$tree/DEBIAN" "$tree/opt/velumbra" "$tree/usr/bin" "$tree/usr/share/applications" "$tree/usr/share/metainfo" \
    "$tree/usr/share/doc/velumbra"
# The debugging symbols stay behind: they are twice the size of the app.
cp -R "$published/." "$tree/opt/velumbra/"
find "$tree/opt/velumbra" \( -name '*.dbg' -o -name '*.pdb' \) -delete
chmod -R u=rwX,go=rX "$tree/opt/velumbra"
chmod 0755 "$tree/opt/velumbra/velumbra"

cat > "$tree/usr/bin/velumbra" <<'EOF'
#!/bin/sh
exec /opt/velumbra/velumbra "$@"
EOF
chmod 0755 "$tree/usr/bin/velumbra"

for size in 48 128 256; do
    dir="$tree/usr/share/icons/hicolor/${size}x${size}/apps"
    mkdir -p "$dir"
    pngtopam -alphapam "$root/src/Velumbra/assets/images/logo.png" | pamscale -width "$size" -height "$size" | pamtopng > "$dir/velumbra.png"
done

cat > "$tree/usr/share/applications/velumbra.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Velumbra
GenericName=Reproductor de entrevistas
Comment=Entrevistas sobre dermatología y práctica clínica para médicos
Exec=velumbra
Icon=velumbra
Terminal=false
Categories=AudioVideo;Audio;Player;
Keywords=podcast;dermatología;entrevistas;medicina;
StartupWMClass=$wm_class
EOF

cat > "$tree/usr/share/metainfo/org.velumbra.velumbra.metainfo.xml" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<component type="desktop-application">
  <id>org.velumbra.velumbra</id>
  <metadata_license>CC0-1.0</metadata_license>
  <project_license>LicenseRef-proprietary</project_license>
  <name>Velumbra</name>
  <summary>Entrevistas sobre dermatología y práctica clínica para médicos</summary>
  <description>
    <p>
      Velumbra reúne una serie de entrevistas grabadas sobre dermatología y práctica clínica. Muestra los episodios con
      su foto, título, fecha y duración; los reproduce en línea o los guarda para oírlos sin conexión, y permite escribir
      a los editores.
    </p>
  </description>
  <launchable type="desktop-id">velumbra.desktop</launchable>
  <categories>
    <category>AudioVideo</category>
    <category>Audio</category>
    <category>Player</category>
  </categories>
  <provides>
    <binary>velumbra</binary>
  </provides>
  <releases>
    <release version="$version" date="$(date -u +%Y-%m-%d)"/>
  </releases>
  <content_rating type="oars-1.1"/>
</component>
EOF

cat > "$tree/usr/share/doc/velumbra/copyright" <<'EOF'
Velumbra, a desktop app of recorded interviews on dermatology and clinical practice.
The DejaVu Sans and Noto Sans Symbols 2 fonts in /opt/velumbra/assets/fonts carry their own licences: LICENSE-DejaVu.txt
and LICENSE-Noto.txt beside them.
EOF

# What the app loads at run time (none of it is linked): the window's X and GL libraries, the sound server's or
# ALSA's client, Sonic for the speeds, ICU for the culture's texts, OpenSSL for HTTPS, zlib for compressed answers.
icu="$(dpkg-query -W -f='${Package}\n' 'libicu[0-9]*' 2>/dev/null | grep -E '^libicu[0-9]+$' | head -n1)"
ssl="$(dpkg-query -W -f='${Package}\n' 'libssl3*' 2>/dev/null | grep -E '^libssl3(t64)?$' | head -n1)"
depends="libc6, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libgl1, libgl1-mesa-dri, libpulse0 | libasound2, libsonic0, ${icu:-libicu72}, ${ssl:-libssl3}, zlib1g"
cat > "$tree/DEBIAN/control" <<EOF
Package: velumbra
Version: $version
Architecture: $arch
Maintainer: Velumbra <velumbra@localhost>
Installed-Size: $(du -sk --exclude=DEBIAN "$tree" | cut -f1)
Depends: $depends
Recommends: xdg-utils
Section: sound
Priority: optional
Description: entrevistas de dermatología y práctica clínica para médicos
 Velumbra reproduce y guarda una serie de entrevistas grabadas sobre
 dermatología y práctica clínica, con sus fotos, fechas y duraciones.
EOF

deb="$out/velumbra_${version}_${arch}.deb"
dpkg-deb --root-owner-group -Zgzip --build "$tree" "$deb" >/dev/null
echo "$deb"
