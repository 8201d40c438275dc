#!/usr/bin/env bash
# Makes the promotion server's sample folder: a stamp, seven app icons, two short videos with sound and a
# bundle, all generated with ffmpeg (and zip from python3), so no big binary is kept in git.
set -euo pipefail
cd "$(dirname "$0")/sample"
colours=(FFB3BA FFDFBA FFFFBA BAFFC9 BAE1FF D7BAFF FFC8E6)
for i in "${!colours[@]}"; do
  ffmpeg -v error -y -f lavfi -i "color=c=0x${colours[$i]}:s=128x128" \
    -vf "drawbox=x=24:y=24:w=80:h=80:color=white@0.7:t=fill,drawbox=x=44:y=44:w=40:h=40:color=0x${colours[$(( (i + 3) % 7 ))]}:t=fill" \
    -frames:v 1 "icon$i.png"
done
ffmpeg -v error -y -f lavfi -i "color=c=0xFFF3C4:s=220x160" \
  -vf "drawbox=x=10:y=10:w=200:h=140:color=0xFF9EAA:t=6,drawbox=x=40:y=40:w=140:h=80:color=0xA0D8F0:t=fill" -frames:v 1 stamp.png
for v in 0 1; do
  ffmpeg -v error -y -f lavfi -i "testsrc2=size=320x180:rate=25:duration=6" -f lavfi -i "sine=frequency=$((330 + 110 * v)):duration=6" \
    -shortest -c:v libx264 -pix_fmt yuv420p -c:a aac "video$v.mp4"
done
python3 - <<'PY'
import zipfile
with zipfile.ZipFile("mainframe", "w") as z:
    z.writestr("frames/Panel.template.json", '{"name": "Panel"}')
open("mainframe.manifest", "w").write("ManifestFileVersion: 1\nCRC: 0\n")
open("main", "w").write("ManifestFileVersion: 1\nCRC: 0\nAssetBundleManifest:\n  AssetBundleInfos:\n    Info_0:\n      Name: mainframe\n      Dependencies: {}\n      Value: 1\n")
PY
echo "sample ready in $(pwd)"
