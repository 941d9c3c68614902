#!/usr/bin/env bash
# The frame cost of the wide layout against the portrait one, in the real app on a 1600×900 virtual
# screen: the portrait window (506×900) and the same window made full screen with F11 (the grid of
# cards), each scrolling its main list for about 25 s with wheel notches and drags. Two catalogues: the
# demo one with every category open, and a generated one of 1,000 items in a flat list (one category
# without a name, so every item is shown at once: the most the layouts place in a frame), served by a
# static web server on 127.0.0.1. Prints the measured part's figures of each run (--stats, "measured").
# Usage: bench/wide-layout.sh [OUT_FOLDER]   (needs python3 and xvfb-run)
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$(mktemp -d /tmp/veltaro-wide.XXXXXX)}
mkdir -p "$out"
site=$out/site
rm -rf "$site"
mkdir -p "$site"
python3 - "$site" <<'PY'
import json, sys
site = sys.argv[1]
items = [{"UniqueID": f"item-{i}", "videoName": f"Old harbour walk number {i} at dawn, with a rather long name",
          "mp4Url": f"media/{i}-4k.mp4", "mp4Url2K": f"media/{i}-2k.mp4", "streamUrl": f"media/{i}-2k.mp4",
          "shortThumbnailUrl": f"thumbs/{i}.jpg", "runtime": f"{i % 9}:{i % 60:02d}",
          "link": {"url": f"https://veltaro.invalid/{i}", "text": "More about it"},
          "videoOrImage": "image" if i % 4 == 0 else "video", "versionNumber": "1.0",
          "tags": f"Europe,Coast,Region {i % 50}", "stereopacking": ""} for i in range(1000)]
cats = [{"UniqueID": "all", "videoName": "", "ItemIDs": [i["UniqueID"] for i in items]}]
open(f"{site}/master.json", "w").write(json.dumps({"Categories": cats, "Items": items}))
PY
: >"$site/ping"

port=$((20000 + RANDOM % 20000))
python3 -m http.server "$port" --bind 127.0.0.1 --directory "$site" >"$out/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/ping" >/dev/null && break; sleep 0.1; done

# One script per run: the start, the shape, then the same scrolling.
scroll() {
  for _ in 1 2 3; do
    for _ in $(seq 12); do echo 'scroll 3'; echo 'wait 0.1'; done
    for _ in $(seq 12); do echo 'scroll -3'; echo 'wait 0.1'; done
    echo 'drag 250 800 250 300 0.3'; echo 'wait 1'; echo 'drag 250 300 250 800 0.3'; echo 'wait 1'
  done
}
for shape in portrait wide; do
  for catalogue in demo thousand; do
    {
      if [ "$catalogue" = demo ]; then
        echo 'expect-no-text "Travel the world in 360°" 20'
      else
        echo 'expect-text "Old harbour walk number 0 at dawn, with a rather long name" 60'
      fi
      if [ "$shape" = wide ]; then echo 'key F11'; echo 'wait 0.5'; fi
      if [ "$catalogue" = demo ]; then
        for c in "Stereo 3D" "Mountains & nature" "Coasts & islands" "City walks"; do echo "click \"$c\""; echo 'wait 0.3'; done
      fi
      echo 'wait 1'
      echo "shot $out/$shape-$catalogue.png"
      echo 'measure'
      scroll
      echo 'quit'
    } >"$out/$shape-$catalogue.script"
  done
done

for round in 1 2; do
  for shape in portrait wide; do
    for catalogue in demo thousand; do
      server_args=()
      if [ "$catalogue" = thousand ]; then server_args=(--server "http://127.0.0.1:$port"); fi
      rm -rf "$out/data"
      xvfb-run -a -s "-screen 0 1600x900x24" "$here/run" "${server_args[@]}" --data-dir "$out/data" \
        --script "$out/$shape-$catalogue.script" --stats "$out/$shape-$catalogue-$round.json" >"$out/$shape-$catalogue-$round.log" 2>&1 \
        || { tail -5 "$out/$shape-$catalogue-$round.log" >&2; exit 1; }
      python3 - "$out/$shape-$catalogue-$round.json" "$shape $catalogue, round $round" <<'PY'
import json, sys
m = json.load(open(sys.argv[1]))["measured"]
print(f"{sys.argv[2]:28} " + "  ".join(f"{k} {v}" for k, v in m.items() if not isinstance(v, (dict, list))))
PY
    done
  done
done
