#!/usr/bin/env bash
# The peer players side by side on the same 360 clips, the same window size, the same machine and the same
# minutes: ffmpeg (decode floors), libvlc alone through this app's player (its decode floor: no window),
# VLC's 360 view, mpv with a v360 filter, and this app's magic window, VR mode (each from a download and
# streamed) and idle detail screen. Each case runs under GNU time (user+sys
# CPU, max RSS); the cases are interleaved, repetition by repetition, so a change of load hits all alike.
#
# Usage: bench/peers.sh [--quick] [OUT_FOLDER]
#   full:    3 repetitions on 20 s clips (about 25-30 min on a loaded machine, plus ~3 min to make the clips once)
#   --quick: 1 repetition on 5 s clips (a few minutes), to check that every case works
# Needs: ffmpeg, vlc, mpv, Xvfb, xwininfo, GNU time, python3, runuser/useradd (VLC refuses to run as root,
# so as root it runs as the user `peersbench`, created if missing). Clips are made once into
# $PEERS_CLIPS (default artifacts/peers-clips, not committed). Results: OUT/results.tsv and OUT/table.md.
# The full-screen comparison: PEERS_SCREEN=1920x1080 PEERS_CASES="vlc-360-wide:normal app-mw-f11:normal" (VLC at 1920x960).
# PEERS_SECS and PEERS_REPS set the clips' length and the repetitions.
# PEERS_CASES="app-mw-local:normal vlc-360:normal" runs only those cases (KIND:CLIP, as in results.tsv).
# PEERS_BASE=REV also builds commit REV and runs each selected app case of it (kind base-…) beside this tree's.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
quick=0
if [ "${1:-}" = --quick ]; then quick=1; shift; fi
secs=20 reps=3
[ "$quick" = 1 ] && secs=5 reps=1
secs=${PEERS_SECS:-$secs} reps=${PEERS_REPS:-$reps}
frames=$((secs * 30))
out=${1:-$here/artifacts/peers-$(date +%Y%m%d-%H%M%S)}
clips=${PEERS_CLIPS:-$here/artifacts/peers-clips}
mkdir -p "$out" "$clips"
out=$(cd "$out" && pwd)
log() { echo "[$(date +%T)] $*" >&2; }

# --- the clips: 3840x1920 30 fps h264, testsrc2 with temporal noise; normal capped at ~12 Mbit/s, heavy not.
# ffmpeg 5.1's mp4 muxer writes st3d/sv3d only from the stream's side data (with -strict unofficial), which
# its command line cannot set; so the boxes are added once by spherical-boxes.py and ffmpeg then remuxes
# with the moov first (for streaming), carrying them over.
make_clip() { # NAME
  local name=$1 f=$clips/$1-${secs}s.mp4 cap=()
  [ -f "$f" ] && return
  [ "$name" = normal ] && cap=(-maxrate 12M -bufsize 24M)
  log "making $f"
  ffmpeg -nostdin -v error -y -f lavfi -i "testsrc2=s=3840x1920:r=30:d=$secs,noise=alls=24:allf=t" \
    -c:v libx264 -preset veryfast -crf 23 "${cap[@]}" -g 30 -pix_fmt yuv420p "$f.raw.mp4"
  python3 "$here/bench/spherical-boxes.py" "$f.raw.mp4"
  ffmpeg -nostdin -v error -y -i "$f.raw.mp4" -c copy -strict unofficial -movflags +faststart "$f.tmp.mp4"
  rm "$f.raw.mp4"
  mv "$f.tmp.mp4" "$f"
}
used=(normal heavy)
[ -n "${PEERS_CASES:-}" ] && [[ " $PEERS_CASES" != *:heavy* ]] && used=(normal)
for c in "${used[@]}"; do make_clip "$c"; done
chmod -R a+rX "$clips"

# --- the catalogue: both clips served by the demo server from OUT/site.
site=$out/site
mkdir -p "$site/media" "$site/thumbs"
for c in "${used[@]}"; do
  ln -f "$clips/$c-${secs}s.mp4" "$site/media/$c.mp4" 2>/dev/null || cp "$clips/$c-${secs}s.mp4" "$site/media/$c.mp4"
  ffmpeg -nostdin -v error -y -i "$site/media/$c.mp4" -frames:v 1 -vf scale=640:320 "$site/thumbs/$c.jpg"
done
cp "$site/thumbs/normal.jpg" "$site/thumbs/cat.jpg"
printf '{"recommended": "1.0.0", "required": "1.0.0"}\n' >"$site/version.json"
item() { # ID NAME
  printf '{"UniqueID":"%s","videoName":"%s","mp4Url":"media/%s.mp4","mp4Url2K":"media/%s.mp4","streamUrl":"media/%s.mp4","shortThumbnailUrl":"thumbs/%s.jpg","tallThumbailUrl":"thumbs/%s.jpg","runtime":"0:%02d","link":{"url":"","text":""},"videoOrImage":"video","versionNumber":"1.0","tags":"bench","stereopacking":"none"}' \
    "$1" "$2" "$1" "$1" "$1" "$1" "$1" "$secs"
}
{ echo '{"Categories":[{"UniqueID":"cat","videoName":"Bench","shortThumbnailUrl":"thumbs/cat.jpg","ItemIDs":["normal","heavy"]}],'
  echo " \"Items\":[$(item normal 'Normal clip'),"; echo "  $(item heavy 'Heavy clip')]}"; } >"$site/master.json"

app=$out/app
# The app as ./run builds it: compiled ahead of time (ReadyToRun) where that is possible, else plainly.
build_app() { # SOURCE-ROOT OUT
  dotnet publish "$1/src/Veltaro.Desktop/Veltaro.Desktop.csproj" -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o "$2" -v quiet -nologo >/dev/null \
    || dotnet build "$1/src/Veltaro.Desktop" -c Release -o "$2" -v quiet -nologo >/dev/null
}
log "building the app"
build_app "$here" "$app"
dotnet build "$here/src/Veltaro.DemoServer" -c Release -o "$out/server" -v quiet -nologo >/dev/null
dotnet build "$here/bench/Veltaro.Bench" -c Release -o "$out/bench" -v quiet -nologo >/dev/null
if [ -n "${PEERS_BASE:-}" ]; then
  log "building the app at $PEERS_BASE"
  mkdir -p "$out/base-src"
  git -C "$here" archive "$PEERS_BASE" | tar -x -C "$out/base-src"
  build_app "$out/base-src" "$out/app-base"
fi

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT
port=$((20000 + RANDOM % 20000))
dotnet "$out/server/Veltaro.DemoServer.dll" --root "$site" --port "$port" >"$out/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/master.json" >/dev/null && break; sleep 0.2; done
server=http://127.0.0.1:$port

# One virtual screen for every player (open to any local user, for VLC's unprivileged user).
disp=$((300 + RANDOM % 600))
while [ -e /tmp/.X$disp-lock ]; do disp=$((disp + 1)); done
Xvfb ":$disp" -screen 0 "${PEERS_SCREEN:-1280x1024}x24" -ac -nolisten tcp >"$out/xvfb.log" 2>&1 &
pids+=($!)
export DISPLAY=:$disp
for _ in $(seq 50); do xwininfo -root >/dev/null 2>&1 && break; sleep 0.2; done

as_user=()
if [ "$(id -u)" = 0 ]; then
  id peersbench >/dev/null 2>&1 || useradd -m -s /bin/bash peersbench
  as_user=(runuser -u peersbench -- env DISPLAY=":$disp" HOME=/home/peersbench)
fi
chmod a+rwx "$out"

# --- this app's scripts: open the clip's detail screen, then the case's steps.
script() { # FILE ITEM then the steps after the detail screen opened
  local file=$1 item=$2; shift 2
  { echo 'expect-no-text "Travel the world in 360°" 20'; echo 'click Bench'; echo "expect-text \"$item\""; echo 'wait 0.5'
    echo "click \"$item\""; echo 'expect-state MenuScreen2'; echo 'wait 0.5'; printf '%s\n' "$@"; echo 'quit'; } >"$file"
}
mkdir -p "$out/scripts"
for c in normal heavy; do
  name="$(tr '[:lower:]' '[:upper:]' <<<"${c:0:1}")${c:1} clip"
  script "$out/scripts/download-$c" "$name" 'click Download' 'expect-text Delete 900' 'wait 1'
  # `measure` once the covers are off (about 1.5 s after the tap), then the clip's length and a second more.
  script "$out/scripts/mw-$c" "$name" 'click "Magic window"' 'expect-state MagicWindow' 'wait 1.5' 'measure' "wait $((secs + 1))"
  script "$out/scripts/vr-$c" "$name" 'click "View in VR"' 'expect-state CardBoard' 'wait 1.5' 'measure' "wait $((secs + 1))"
  script "$out/scripts/mwf11-$c" "$name" 'click "Magic window"' 'expect-state MagicWindow' 'key F11' 'wait 1.5' 'measure' "wait $((secs + 1))"
done
script "$out/scripts/idle" "Normal clip" 'measure' "wait $secs"

# Downloads first (not measured): data-local holds both clips, data-stream only the catalogue.
script "$out/scripts/prime" "Normal clip" 'wait 0.5'
dotnet "$app/veltaro.dll" --server "$server" --data-dir "$out/data-stream" --script "$out/scripts/prime" >"$out/prime.log" 2>&1 || true
for c in "${used[@]}"; do
  log "app downloading the $c clip"
  dotnet "$app/veltaro.dll" --server "$server" --data-dir "$out/data-local" --script "$out/scripts/download-$c" >"$out/download-$c.log" 2>&1 \
    || { log "download of $c failed (see $out/download-$c.log)"; }
done

# --- the cases. Each writes OUT/runs/CASE.REP.{time,shown,...}; `timed` puts GNU time around the player alone.
mkdir -p "$out/runs"
chmod a+rwx "$out/runs"
timed() { # PREFIX then the command (GNU time's own output in PREFIX.time: user sys maxrss_kb wall)
  local prefix=$1; shift
  /usr/bin/time -f "%U %S %M %e" -o "$prefix.time" "$@"
}
threads() { # PID FILE: the process's threads' CPU by kind (llvmpipe, libvlc's decoder threads, main), sampled until it ends
  local pid=$1 file=$2 n=0
  while kill -0 "$pid" 2>/dev/null; do
    n=$((n + 1)); cat /proc/"$pid"/task/*/stat >"$file.$n" 2>/dev/null || true; sleep 0.5
  done
  python3 - "$file" "$file".* <<'PY' || true
import re, sys
def total(f): return sum(int(l.rsplit(")", 1)[1].split()[11]) + int(l.rsplit(")", 1)[1].split()[12]) for l in open(f) if ")" in l)
samples = [f for f in sys.argv[2:] if any(")" in l for l in open(f))]
if samples:
    best = max(samples, key=total)
    groups, main = {}, min(int(l.split()[0]) for l in open(best))
    for line in open(best):
        m = re.match(r"(\d+) \((.*)\) (.*)", line)
        if not m: continue
        tid, comm, rest = int(m.group(1)), m.group(2), m.group(3).split()
        kind = ("main" if tid == main else "llvmpipe" if comm.startswith("llvmpipe")
                else "runtime" if comm.startswith(".NET") else "libvlc" if comm == "dotnet" else "other")
        groups[kind] = groups.get(kind, 0) + (int(rest[11]) + int(rest[12])) / 100
    open(sys.argv[1], "w").write(" ".join(f"{k} {v:.1f}" for k, v in sorted(groups.items(), key=lambda kv: -kv[1])) + "\n")
PY
  rm -f "$file".*
}

snap() { # PREFIX SIZE [DELAY]: one picture of the screen's top left corner, in the first repetition only
  [ "${p##*.}" = 1 ] || return 0
  (sleep "${3:-3}"; ffmpeg -nostdin -v error -y -f x11grab -video_size "$2" -i "$DISPLAY+0,0" -frames:v 1 "$1.png" 2>/dev/null || true) &
}
case_ffmpeg() { # CLIP PREFIX [extra output options]
  local clip=$1 p=$2; shift 2
  timed "$p" ffmpeg -nostdin -v error -progress "$p.progress" -i "$site/media/$clip.mp4" "$@" -f null - 2>"$p.log"
  grep '^frame=' "$p.progress" | tail -1 | cut -d= -f2 >"$p.shown"
}
case_vlc() { # CLIP PREFIX [SIZE VIEW-OPTIONS...]: VLC's 360 view (the sv3d box) in a 540x960 window, stats read over its rc interface
  local clip=$1 p=$2 size=${3:-541x962}; shift 2; shift $(($# > 0 ? 1 : 0))
  local view=("$@"); [ ${#view[@]} = 0 ] && view=(--aspect-ratio=9:16 --zoom=0.1413)
  { sleep 4; xwininfo -root -tree >"$p.windows" 2>&1 || true; snap "$p" "$size" 0
    sleep $((secs)); echo stats; sleep 1; echo quit; } |
    "${as_user[@]}" /usr/bin/time -f "%U %S %M %e" -o "$p.time" \
      vlc -I rc --vout=gl --no-audio --play-and-pause --no-video-title-show "${view[@]}" \
      "$site/media/$clip.mp4" >"$p.log" 2>&1 || true
  grep -o 'VLC media player.*' "$p.windows" | head -1 >"$p.window" || true
  awk -F: '/frames displayed/{d=$2+0} /frames lost/{l=$2+0} END{print d+0, l+0}' "$p.log" | { read -r d l; echo "$d" >"$p.shown"; echo "$l" >"$p.lost"; }
}
case_mpv() { # CLIP PREFIX: mpv's GPU output over EGL, the picture turned flat by lavfi's v360 at 540x960
  local clip=$1 p=$2
  cat >"$p.lua" <<LUA
local done = false
mp.observe_property("eof-reached", "bool", function(_, eof)
  if eof and not done then
    done = true
    local f = io.open("$p.counts", "w")
    f:write(string.format("%s %s %s %s\n", mp.get_property("estimated-frame-number", "-1"), mp.get_property("frame-drop-count", "0"),
      mp.get_property("decoder-frame-drop-count", "0"), mp.get_property("vo-delayed-frame-count", "0")))
    f:close()
    mp.command("quit")
  end
end)
LUA
  timed "$p" mpv --no-config --no-terminal --no-audio --keep-open=yes --vo=gpu --gpu-context=x11egl \
    --vf='lavfi=[v360=e:flat:h_fov=90:v_fov=120:w=540:h=960]' --script="$p.lua" "$site/media/$clip.mp4" >"$p.log" 2>&1 &
  local player=$!
  snap "$p" 540x960
  wait "$player" || true
  # pictures shown = the last picture's number + 1 - those dropped at the output - those dropped by the decoder
  awk '{print $1 + 1 - $2 - $3}' "$p.counts" >"$p.shown" 2>/dev/null || true
}
case_decode() { # CLIP PREFIX: libvlc alone, through the app's player, decoding into memory in real time (no window)
  local clip=$1 p=$2
  timed "$p" dotnet "$out/bench/Veltaro.Bench.dll" video "$site/media/$clip.mp4" --player-only >"$p.log" 2>&1 || true
  awk '/^shown /{print $2}' "$p.log" >"$p.shown"
  awk '/^shown /{print $4 " decoded, " $6 " late; " $8 " decoder threads"}' "$p.log" >"$p.note"
}
case_app() { # SCRIPT DATA PREFIX [APP FOLDER]
  local scr=$1 data=$2 p=$3 dir=${4:-$app}
  /usr/bin/time -f "%U %S %M %e" -o "$p.time" \
    dotnet "$dir/veltaro.dll" --server "$server" --data-dir "$data" --script "$out/scripts/$scr" --stats "$p.stats.json" >"$p.log" 2>&1 &
  local wrapper=$! pid=""
  for _ in $(seq 40); do pid=$(pgrep -P "$wrapper" || true); [ -n "$pid" ] && break; sleep 0.1; done
  [ -n "$pid" ] && threads "$pid" "$p.threads"
  wait "$wrapper" || true
  python3 - "$p.stats.json" >"$p.counts" 2>/dev/null <<'PY' || true
import json, sys
v = json.load(open(sys.argv[1])).get("videos", [])
if v:  # shown in the whole run (the loading sequence decodes the first second twice, so up to ~30 above the clip's count)
    x = v[0]
    print(x["frames_shown"])
    threads = f"; {x['decoder_threads']} decoder threads" if "decoder_threads" in x else ""
    print(f"{x['frames_decoded']} decoded, {x['frames_late']} late, {x['frames_skipped']} skipped; "
          f"{x.get('since_uncovered', {}).get('frames_shown', '?')} shown since the covers came off{threads}")
PY
  # CPU from the script's `measure` to the end of the run (start-up left out): all, main thread, rasteriser.
  python3 - "$p.stats.json" >"$p.measured" 2>/dev/null <<'PY' || true
import json, sys
m = json.load(open(sys.argv[1])).get("measured", {})
if "cpu_s" in m:
    print(f"{m['cpu_s']:.2f} {m['cpu_main_s']:.2f} {m['cpu_rasteriser_s']:.2f}")
PY
  head -1 "$p.counts" >"$p.shown" 2>/dev/null || true
}

cases=()
for c in normal heavy; do
  cases+=("ffmpeg-null:$c" "ffmpeg-rgba:$c" "libvlc-decode:$c" "vlc-360:$c" "mpv-v360:$c" "app-mw-local:$c" "app-mw-stream:$c" "app-vr-local:$c" "app-vr-stream:$c")
done
cases+=("app-floor-local:normal")
cases+=("app-idle:-")
if [ -n "${PEERS_CASES:-}" ]; then read -r -a cases <<<"$PEERS_CASES"; fi
if [ -n "${PEERS_BASE:-}" ]; then
  for entry in "${cases[@]}"; do [[ $entry == app-* ]] && cases+=("base-${entry#app-}"); done
fi

results=$out/results.tsv
printf 'rep\tcase\tclip\tcpu_s\trss_mib\twall_s\tshown\tof\tload1\tthreads\tnote\tmeasured_cpu\n' >"$results"
n=${#cases[@]}
for rep in $(seq "$reps"); do
  for i in $(seq 0 $((n - 1))); do
    entry=${cases[$(((i + (rep - 1) * 5) % n))]}  # each repetition starts further on, so no case always follows the same one
    kind=${entry%%:*} clip=${entry#*:}
    p=$out/runs/$kind.$clip.$rep
    load=$(cut -d' ' -f1 /proc/loadavg)
    log "rep $rep: $kind $clip (load $load)"
    case $kind in
      ffmpeg-null) case_ffmpeg "$clip" "$p" ;;
      ffmpeg-rgba) case_ffmpeg "$clip" "$p" -pix_fmt rgba ;;
      libvlc-decode) case_decode "$clip" "$p" ;;
      vlc-360) case_vlc "$clip" "$p" ;;
      mpv-v360) case_mpv "$clip" "$p" ;;
      app-mw-local) case_app "mw-$clip" "$out/data-local" "$p" ;;
      app-mw-stream) case_app "mw-$clip" "$out/data-stream" "$p" ;;
      app-vr-local) case_app "vr-$clip" "$out/data-local" "$p" ;;
      app-vr-stream) case_app "vr-$clip" "$out/data-stream" "$p" ;;
      app-idle) case_app idle "$out/data-local" "$p" ;;
      app-floor-local) (export VELTARO_PLAIN_QUAD=1; case_app "mw-$clip" "$out/data-local" "$p") ;;
      vlc-360-wide) case_vlc "$clip" "$p" 1920x960 --zoom=0.5 ;;
      app-mw-f11) case_app "mwf11-$clip" "$out/data-local" "$p" ;;
      base-mw-local) case_app "mw-$clip" "$out/data-local" "$p" "$out/app-base" ;;
      base-mw-stream) case_app "mw-$clip" "$out/data-stream" "$p" "$out/app-base" ;;
      base-vr-local) case_app "vr-$clip" "$out/data-local" "$p" "$out/app-base" ;;
      base-vr-stream) case_app "vr-$clip" "$out/data-stream" "$p" "$out/app-base" ;;
      base-idle) case_app idle "$out/data-local" "$p" "$out/app-base" ;;
      base-floor-local) (export VELTARO_PLAIN_QUAD=1; case_app "mw-$clip" "$out/data-local" "$p" "$out/app-base") ;;
      base-mw-f11) case_app "mwf11-$clip" "$out/data-local" "$p" "$out/app-base" ;;
    esac
    of=$frames; [ "$clip" = - ] && of=0
    read -r u s m w <"$p.time" 2>/dev/null || { u=nan s=0 m=0 w=nan; }
    note=$(sed -n 2p "$p.counts" 2>/dev/null || true)
    [ -f "$p.note" ] && note=$(cat "$p.note")
    [ -f "$p.lost" ] && note="$(cat "$p.lost") lost"
    [ -f "$p.window" ] && note="$note; window $(grep -o '[0-9]*x[0-9]*+' "$p.window" | head -1 | tr -d +)"
    printf '%s\t%s\t%s\t%.1f\t%.0f\t%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$rep" "$kind" "$clip" "$(awk -v u="$u" -v s="$s" 'BEGIN{print u + s}')" \
      "$((m / 1024))" "$w" "$(cat "$p.shown" 2>/dev/null || true)" "$of" "$load" "$(cat "$p.threads" 2>/dev/null || true)" "$note" \
      "$(cat "$p.measured" 2>/dev/null || true)" >>"$results"
  done
done

python3 - "$results" "$out/table.md" "$reps" "$secs" <<'PY'
import csv, statistics, sys
rows = list(csv.DictReader(open(sys.argv[1]), delimiter="\t"))
def med(xs):
    xs = [float(x) for x in xs if x not in ("", "nan")]
    return statistics.median(xs) if xs else float("nan")
order = []
for r in rows:
    if (r["case"], r["clip"]) not in order: order.append((r["case"], r["clip"]))
kinds = list(dict.fromkeys(c for c, _ in order))
order.sort(key=lambda k: ({"normal": 0, "heavy": 1, "-": 2}[k[1]], kinds.index(k[0])))
lines = [f"| clip | case | CPU s | max RSS MiB | wall s | pictures shown | load (1 min) | app threads (CPU s) | CPU s after `measure` (main, rasteriser) | notes, by repetition |", "|---|---|---|---|---|---|---|---|---|---|"]
for case, clip in order:
    rs = [r for r in rows if r["case"] == case and r["clip"] == clip]
    shown = med(r["shown"] for r in rs)
    of = rs[0]["of"]
    shown_text = "" if shown != shown else (f"{shown:.0f}" + (f" / {of}" if of != "0" else ""))
    loads = sorted(float(r["load1"]) for r in rs)
    thr = {}
    for r in rs:
        parts = r["threads"].split()
        for k, v in zip(parts[::2], parts[1::2]): thr.setdefault(k, []).append(float(v))
    notes = " · ".join(r.get("note") or "" for r in rs).strip(" ·")
    thr_text = ", ".join(f"{k} {statistics.median(v):.1f}" for k, v in thr.items())
    measured = [m for m in ((r.get("measured_cpu") or "").split() for r in rs) if len(m) == 3]
    measured_text = "" if not measured else f"{med(m[0] for m in measured):.2f} ({med(m[1] for m in measured):.2f}, {med(m[2] for m in measured):.2f})"
    lines.append(f"| {clip} | {case} | {med(r['cpu_s'] for r in rs):.1f} | {med(r['rss_mib'] for r in rs):.0f} | {med(r['wall_s'] for r in rs):.1f} | {shown_text} | {loads[0]:.0f}–{loads[-1]:.0f} | {thr_text} | {measured_text} | {notes} |")
text = f"Medians of {sys.argv[3]} repetition(s), {sys.argv[4]} s clips.\n\n" + "\n".join(lines) + "\n"
open(sys.argv[2], "w").write(text)
print(text)
PY
log "results in $out (results.tsv, table.md, runs/)"
