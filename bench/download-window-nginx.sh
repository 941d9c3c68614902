#!/usr/bin/env bash
# The window while one large download runs at a home line's speed: the demo catalogue served by nginx on
# 127.0.0.1 with its 4K Rome file replaced by SIZE_MIB of random bytes and sent at RATE (nginx's
# limit_rate), the detail screen open with the download's progress for 40 s of `measure`.
# Usage: bench/download-window-nginx.sh [OUT_FOLDER]   (needs the generated demo catalogue, nginx, xvfb-run)
# Environment: SIZE_MIB (default 1536), RATE (default 25m).
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$(mktemp -d /tmp/veltaro-dlw.XXXXXX)}
demo=${XDG_CACHE_HOME:-$HOME/.cache}/veltaro/demo-catalogue-v3
[ -f "$demo/master.json" ] || { echo "No demo catalogue in $demo: start ./run once first." >&2; exit 1; }
nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
[ -x "$nginx_bin" ] || { echo "nginx is not installed." >&2; exit 1; }
mkdir -p "$out"
site=$out/site
rm -rf "$site" "$out/data" "$out/nginx"
cp -r "$demo" "$site"
rm -f "$site/media/rome-colosseum-4k.mp4"
head -c "$(( ${SIZE_MIB:-1536} * 1024 * 1024 ))" /dev/urandom >"$site/media/rome-colosseum-4k.mp4"
: >"$site/ping" # the connection probe asks for it
sync # the new file on the disk before the window is measured, not written back during it

port=$((20000 + RANDOM % 20000))
mkdir -p "$out/nginx/logs"
cat >"$out/nginx/nginx.conf" <<CONF
daemon off;
worker_processes 1;
pid $out/nginx/nginx.pid;
error_log $out/nginx/logs/error.log;
events { worker_connections 64; }
http {
  access_log off;
  types { application/json json; video/mp4 mp4; image/jpeg jpg; image/png png; }
  sendfile on;
  server {
    listen 127.0.0.1:$port;
    root $site;
    location /media/ { limit_rate ${RATE:-25m}; }
  }
}
CONF
"$nginx_bin" -c "$out/nginx/nginx.conf" -p "$out/nginx" &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/master.json" >/dev/null && break; sleep 0.2; done

cat >"$out/download.script" <<SCRIPT
expect-no-text "Travel the world in 360°" 20
click "City walks"
expect-text "Rome – Colosseum at dawn"
wait 0.4
click "Rome – Colosseum at dawn"
expect-state MenuScreen2
wait 0.3
click "Download quality"
click 4K
wait 0.3
click Download
wait 2
measure
wait 40
shot $out/downloading.png
quit
SCRIPT

app=$out/app
dotnet build "$here/src/Veltaro.Desktop" -c Release -o "$app" -v quiet -nologo >/dev/null
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app/veltaro.dll" --server "http://127.0.0.1:$port" --data-dir "$out/data" \
  --script "$out/download.script" --stats "$out/stats.json" >"$out/app.log" 2>&1
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$out/stats.json" "$out/data" <<'PY'
import json, os, sys
d = json.load(open(sys.argv[1]))
m = d["measured"]
print({k: m[k] for k in ["frames", "fps", "frame_ms_p50", "frame_ms_p99", "frames_over_16_7_ms", "work_ms_p99", "present_ms_p99"]},
      "frames drawn", d["frames_drawn"], "of", d["frames"])
got = sum(os.path.getsize(os.path.join(sys.argv[2], f)) for f in os.listdir(sys.argv[2]))
print(f"bytes in the data folder at the end: {got / 2**20:.0f} MiB")
PY
echo "results in $out"
