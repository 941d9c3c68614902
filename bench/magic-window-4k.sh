#!/usr/bin/env bash
# A 3840×1920 30 fps video in the magic window for 20 s, streamed from the demo server and played from a
# download, each in its own app run with --stats under GNU time; then `ffmpeg -pix_fmt rgba -f null` on
# the same file, and a baseline run that sits on the detail screen for as long without playing.
# Usage: bench/magic-window-4k.sh [OUT_FOLDER]   (needs the generated demo catalogue, xvfb-run, ffmpeg, GNU time)
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$(mktemp -d /tmp/veltaro-mw4k.XXXXXX)}
demo=${XDG_CACHE_HOME:-$HOME/.cache}/veltaro/demo-catalogue-v3
[ -f "$demo/media/rome-colosseum-4k.mp4" ] || { echo "No demo catalogue in $demo: start ./run once first." >&2; exit 1; }
mkdir -p "$out"
site=$out/site
rm -rf "$site" "$out/data"
mkdir -p "$site/media" "$site/thumbs"

# 20 s of the demo's 4K Rome clip (8 s, a key frame every second), looped without re-encoding.
ffmpeg -nostdin -v error -y -stream_loop 2 -i "$demo/media/rome-colosseum-4k.mp4" -t 20 -c copy "$site/media/rome-4k-20s.mp4"
cp "$demo/media/rome-colosseum-2k.mp4" "$site/media/"
cp "$demo/thumbs/rome-colosseum.jpg" "$demo/thumbs/cat-city-walks.jpg" "$site/thumbs/"
cp "$demo/version.json" "$site/"
cat > "$site/master.json" <<'JSON'
{"Categories":[{"UniqueID":"cat","videoName":"Bench","shortThumbnailUrl":"thumbs/cat-city-walks.jpg","ItemIDs":["rome-4k","rome-2k"]}],
 "Items":[
  {"UniqueID":"rome-4k","videoName":"Rome 4K","mp4Url":"media/rome-4k-20s.mp4","mp4Url2K":"media/rome-colosseum-2k.mp4","streamUrl":"media/rome-4k-20s.mp4",
   "shortThumbnailUrl":"thumbs/rome-colosseum.jpg","tallThumbailUrl":"thumbs/rome-colosseum.jpg","runtime":"0:20","link":{"url":"","text":""},
   "videoOrImage":"video","versionNumber":"1.0","tags":"bench","stereopacking":"none"},
  {"UniqueID":"rome-2k","videoName":"Rome 2K","mp4Url":"media/rome-colosseum-2k.mp4","mp4Url2K":"media/rome-colosseum-2k.mp4","streamUrl":"media/rome-colosseum-2k.mp4",
   "shortThumbnailUrl":"thumbs/rome-colosseum.jpg","tallThumbailUrl":"thumbs/rome-colosseum.jpg","runtime":"0:08","link":{"url":"","text":""},
   "videoOrImage":"video","versionNumber":"1.0","tags":"bench","stereopacking":"none"}]}
JSON

app=$out/app
dotnet build "$here/src/Veltaro.Desktop" -c Release -o "$app" -v quiet -nologo >/dev/null
dotnet build "$here/src/Veltaro.DemoServer" -c Release -o "$out/server" -v quiet -nologo >/dev/null
port=$((20000 + RANDOM % 20000))
dotnet "$out/server/Veltaro.DemoServer.dll" --root "$site" --port "$port" >"$out/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/master.json" >/dev/null && break; sleep 0.2; done

script() { # NAME ITEM then the steps after the detail screen opened
  local name=$1 item=$2; shift 2
  { echo 'expect-no-text "Travel the world in 360°" 20'; echo 'click Bench'; echo "expect-text \"$item\""; echo 'wait 0.5'
    echo "click \"$item\""; echo 'expect-state MenuScreen2'; echo 'wait 0.5'; printf '%s\n' "$@"; echo 'quit'; } >"$out/$name.script"
}
run() { # NAME: the app on its script under GNU time (the app process alone), its threads' CPU sampled from /proc
  xvfb-run -a -s "-screen 0 1280x1024x24" /usr/bin/time -v -o "$out/$1.time" \
    dotnet "$app/veltaro.dll" --server "http://127.0.0.1:$port" --data-dir "$out/data" --script "$out/$1.script" --stats "$out/$1.stats.json" >"$out/$1.log" 2>&1 &
  local wrapper=$! pid="" n=0
  rm -f "$out/$1".threads.*
  while kill -0 "$wrapper" 2>/dev/null; do
    [ -n "$pid" ] || pid=$(pgrep -n -f "^dotnet $app/veltaro.dll .*$out/$1.script" || true)
    if [ -n "$pid" ]; then n=$((n + 1)); cat /proc/"$pid"/task/*/stat >"$out/$1.threads.$n" 2>/dev/null || true; fi
    sleep 0.5
  done
  wait "$wrapper"
}

threads() { # NAME: CPU seconds by thread kind in the sample with the most (threads end one by one at exit)
  python3 - "$out/$1".threads.* <<'PY'
import re, sys
def total(f):
    return sum(int(l.rsplit(")", 1)[1].split()[11]) + int(l.rsplit(")", 1)[1].split()[12]) for l in open(f) if ")" in l)
samples = [f for f in sys.argv[1:] if any(")" in l for l in open(f))]
if not samples: sys.exit(0)
best = max(samples, key=total)
groups = {}
main = min(int(l.split()[0]) for l in open(best))
for line in open(best):
    m = re.match(r"(\d+) \((.*)\) (.*)", line)
    if not m: continue
    tid, comm, rest = int(m.group(1)), m.group(2), m.group(3).split()
    cpu = (int(rest[11]) + int(rest[12])) / 100
    kind = ("main thread" if tid == main else "llvmpipe (software GL)" if comm.startswith("llvmpipe")
            else ".NET runtime" if comm.startswith(".NET") else "libvlc" if comm == "dotnet" else comm)
    groups[kind] = groups.get(kind, 0) + cpu
print("  " + ", ".join(f"{k} {v:.1f} s" for k, v in sorted(groups.items(), key=lambda kv: -kv[1])))
PY
}

# `measure`: the "measured" figures of --stats start once the covers are off (about 1.5 s after the tap).
script stream "Rome 4K" 'click "Magic window"' 'expect-state MagicWindow' 'wait 1.5' 'measure' 'wait 8.5' "shot $out/stream.png" 'wait 11'
script baseline "Rome 4K" 'measure' 'wait 21'
script stream2k "Rome 2K" 'click "Magic window"' 'expect-state MagicWindow' 'wait 3'
script download "Rome 4K" 'click Download' 'wait 1' "dump $out/downloading.json" 'expect-text Delete 120' 'wait 1'
script local "Rome 4K" 'click "Magic window"' 'expect-state MagicWindow' 'wait 1.5' 'measure' 'wait 19.5'
for name in baseline stream stream2k download local; do run "$name"; done
/usr/bin/time -v -o "$out/ffmpeg.time" ffmpeg -nostdin -v error -i "$site/media/rome-4k-20s.mp4" -pix_fmt rgba -f null - 

echo "run            cpu_s  peak_MiB  wall_s"
for name in baseline stream local ffmpeg; do
  [ "$name" = ffmpeg ] || threads "$name"
  awk -v n="$name" -F': ' '/User time/{u=$2} /System time/{s=$2} /Maximum resident/{m=$2} /Elapsed \(wall/{w=$2} END{printf "%-12s %7.1f %9.0f  %s\n", n, u+s, m/1024, w}' "$out/$name.time"
done
for name in stream stream2k local; do echo "== $name"; cat "$out/$name.stats.json"; done
echo "results in $out"
