#!/usr/bin/env bash
# Regenerates the fonts under content/fonts:
#   DejaVuSans.ttf                       the Latin font, copied whole (Debian: fonts-dejavu-core)
#   WenQuanYiMicroHei-subset.ttf         the Chinese font cut down to the characters the game shows (fonts-wqy-microhei)
#   WenQuanYiMicroHei-subset.codepoints.txt  those characters; the renderer rasterises exactly these
# The Chinese subset holds printable ASCII, every character of content/locales/zh-CN.json and every CJK character
# in any other JSON file under content/ (scene texts). Run it again after the Chinese texts change.
# Needs: fonts-dejavu-core fonts-wqy-microhei python3-fonttools (installed with apt-get when missing).
set -euo pipefail
# Debian's python carries python3-fonttools; a python of one's own (pyenv etc.) may not.
py=/usr/bin/python3
[ -x "$py" ] || py=python3
cd "$(dirname "$0")/../.."
out=content/fonts
mkdir -p "$out"

need=()
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
[ -f /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need+=(fonts-wqy-microhei)
"$py" -c 'import fontTools' 2>/dev/null || need+=(python3-fonttools)
if [ ${#need[@]} -gt 0 ]; then
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}"
fi

cp /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf "$out/DejaVuSans.ttf"
cp /usr/share/doc/fonts-dejavu-core/copyright "$out/DejaVuSans.LICENSE.txt"
cp /usr/share/doc/fonts-wqy-microhei/copyright "$out/WenQuanYiMicroHei.LICENSE.txt"

"$py" - "$out/WenQuanYiMicroHei-subset.codepoints.txt" <<'PY'
import json, pathlib, sys
chars = set(chr(c) for c in range(0x20, 0x7F))
def walk(v, cjk_only):
    if isinstance(v, str):
        for ch in v:
            if not cjk_only or ord(ch) >= 0x2E80:
                chars.add(ch)
    elif isinstance(v, dict):
        for k, x in v.items():
            walk(k, cjk_only); walk(x, cjk_only)
    elif isinstance(v, list):
        for x in v:
            walk(x, cjk_only)
root = pathlib.Path("content")
zh = root / "locales" / "zh-CN.json"
for f in sorted(root.rglob("*.json")):
    try:
        data = json.loads(f.read_text(encoding="utf-8"))
    except Exception as e:
        print(f"skipping {f}: {e}", file=sys.stderr)
        continue
    walk(data, cjk_only=(f != zh))
chars = {c for c in chars if c.isprintable() or c == " "}
pathlib.Path(sys.argv[1]).write_text("".join(sorted(chars)), encoding="utf-8")
print(f"{len(chars)} characters")
PY

"$py" -m fontTools.subset /usr/share/fonts/truetype/wqy/wqy-microhei.ttc --font-number=0 \
  --text-file="$out/WenQuanYiMicroHei-subset.codepoints.txt" \
  --output-file="$out/WenQuanYiMicroHei-subset.ttf" --layout-features='*' --notdef-outline
ls -l "$out"
