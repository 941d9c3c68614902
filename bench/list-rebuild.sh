#!/usr/bin/env bash
# Rebuilding the main list of a 1,000-item catalogue in the real app: a static web server on 127.0.0.1
# serves a generated master file of 50 categories of 20 items (no thumbnails: each button keeps its
# placeholder) and replaces it every 5 s; a script opens an item again and again, so the check before
# each opening finds the catalogue changed and the list is rebuilt. By default the opened item's ID
# changes each time: the app says the catalogue was updated and the list is built over several frames.
# With SAME_ID=1 only the item's name changes: the app opens the item's detail screen, which needs the
# list's downloaded marks at once, so that build ends in the detail screen's frame.
# The app logs each build ("Main list built: … the longest share N ms"); the first is the start-up's,
# under the splash screen, while every method runs for the first time.
# Usage: bench/list-rebuild.sh [OUT_FOLDER] [CYCLES]   (needs python3 and xvfb-run)
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$(mktemp -d /tmp/veltaro-rebuild.XXXXXX)}
cycles=${2:-8}
mkdir -p "$out"
site=$out/site
rm -rf "$site" "$out/data"
mkdir -p "$site"
python3 - "$site" <<'PY'
import json, sys
site = sys.argv[1]
cats = [{"UniqueID": f"cat-{c}", "videoName": f"Region {c} – coast and towns", "shortThumbnailUrl": f"thumbs/cat-{c}.jpg",
         "ItemIDs": [f"item-{c * 20 + k}" for k in range(20)]} for c in range(50)]
items = [{"UniqueID": f"item-{i}", "videoName": f"Old harbour walk number {i} at dawn, with a rather long name",
          "mp4Url": f"media/{i}-4k.mp4", "mp4Url2K": f"media/{i}-2k.mp4", "streamUrl": f"media/{i}-2k.mp4",
          "shortThumbnailUrl": f"thumbs/{i}.jpg", "runtime": f"{i % 9}:{i % 60:02d}",
          "link": {"url": f"https://veltaro.invalid/{i}", "text": "More about it"},
          "videoOrImage": "image" if i % 4 == 0 else "video", "versionNumber": f"1.{i % 5}",
          "tags": f"Europe,Coast,Region {i % 50}", "stereopacking": "TopBottom" if i % 3 == 0 else ""} for i in range(1000)]
text = json.dumps({"Categories": cats, "Items": items})
open(f"{site}/a.json", "w").write(text)
PY
cp "$site/a.json" "$site/master.json"
: >"$site/ping"

port=$((20000 + RANDOM % 20000))
python3 -m http.server "$port" --bind 127.0.0.1 --directory "$site" >"$out/server.log" 2>&1 &
server=$!
flipper=
trap 'kill $server ${flipper:-} 2>/dev/null || true' EXIT
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/ping" >/dev/null && break; sleep 0.1; done

{
  echo 'expect-text "Region 0 – coast and towns" 60'
  for _ in $(seq "$cycles"); do
    echo 'wait 5'
    echo 'click "Region 0 – coast and towns"'
    echo 'click "Old harbour walk number 5 at dawn, with a rather long name"'
    if [ -n "${SAME_ID:-}" ]; then
      echo 'expect-state MenuScreen2'
      echo 'wait 1'
      echo 'back'
    else
      echo 'expect-text "Fresh places to explore"'
      echo 'click "OK"'
    fi
  done
  echo 'quit'
} >"$out/rebuild.script"

# A new master file every 5 s, so that every opening (at least 5.5 s apart) meets a changed one: the
# opened item under a new ID each time, or with its name changed (item 0's, alternately).
(
  n=0
  while sleep 5; do
    n=$((n + 1))
    if [ -n "${SAME_ID:-}" ]; then
      if [ $((n % 2)) = 1 ]; then sed 's/number 0 at dawn/number 0 at dusk/' "$site/a.json"; else cat "$site/a.json"; fi
    else
      sed "s/\"item-5\"/\"item-5-v$n\"/g" "$site/a.json"
    fi >"$site/master.json.new"
    mv "$site/master.json.new" "$site/master.json"
  done
) &
flipper=$!

xvfb-run -a -s "-screen 0 1280x1024x24" "$here/run" --server "http://127.0.0.1:$port" --data-dir "$out/data" \
  --script "$out/rebuild.script" >"$out/app.log" 2>&1 || { tail -5 "$out/app.log" >&2; exit 1; }
grep -E "Main list built" "$out/app.log"
