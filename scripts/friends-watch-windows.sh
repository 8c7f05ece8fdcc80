#!/usr/bin/env bash
# Three copies of the real game on one virtual display: the left one hosts a 2 vs 2 private room (free, or FEE coins) with two
# bots, the middle one joins it by the shared code, the right one WATCHes it by the same code. Host and guest
# play by themselves (--autoplay). Screenshots go to $OUT/shot1..n.png at the SHOTS intervals.
set -u
APP="$(cd "$(dirname "$0")/.." && pwd)/src/Velkarn/bin/Release/net10.0/Velkarn.dll"
[ -f "$APP" ] || dotnet build "$(dirname "$APP")/../../../Velkarn.csproj" -c Release -v q >/dev/null
DISP=${DISP:-:78}
OUT=${OUT:-/tmp/velkarn-watch}; rm -rf $OUT; mkdir -p $OUT
Xvfb $DISP -screen 0 3840x720x24 >$OUT/xvfb.log 2>&1 & XPID=$!
sleep 1; kill -0 $XPID 2>/dev/null || { echo "Xvfb did not start on $DISP"; cat $OUT/xvfb.log; exit 1; }
export DISPLAY=$DISP
read GP WP VP < <(python3 -c 'import socket
s=[socket.socket() for _ in range(3)]
[x.bind(("127.0.0.1",0)) for x in s]
print(*[x.getsockname()[1] for x in s])')
PORTS="--game_server_port=$GP --web_api_base=http://127.0.0.1:$WP/ --web_server_base=http://127.0.0.1:$WP/ --voice_endpoint=tcp://127.0.0.1:$VP/api2"
for who in host guest watcher; do
  mkdir -p $OUT/$who/data $OUT/$who/cfg
  python3 - "$OUT/$who/data/prefs.json" "$who" <<'PY'
import json,sys
names={"host":("Hostess","3"),"guest":("Guesto","6"),"watcher":("Onlooker","9")}
n,a=names[sys.argv[2]]
json.dump({"_avtarindex":{"type":"int","value":a},"_firstTime":{"type":"string","value":"False"},
 "_balance":{"type":"string","value":"5000"},"_name":{"type":"string","value":n}},open(sys.argv[1],"w"))
PY
done
run() { # who panel x extra...
  local who=$1 panel=$2 x=$3; shift 3
  VELKARN_DATA_DIR=$OUT/$who/data VELKARN_EMBEDDED_SERVERS_DIR=$OUT/servers VELKARN_CONFIG_DIR=$OUT/$who/cfg VELKARN_MENU_PANEL=$panel \
    VELKARN_FRIENDS_START_AFTER=${START_AFTER:-8} VELKARN_FRIENDS_FEE=${FEE:-0} dotnet $APP $PORTS "$@" > $OUT/$who.log 2>&1 &
  local pid=$!; echo $pid > $OUT/$who.pid
  sleep 4; local w=$(xdotool search --sync --onlyvisible --pid $pid 2>/dev/null | head -1); [ -n "$w" ] && xdotool windowmove $w $x 0
}
run host friends-host 0 --autoplay
run guest friends-guest 1280 --autoplay
run watcher friends-watch 2560
# The whole desktop, and each window on its own at full size.
shot() {
  xwd -root -display $DISP > $1.xwd
  "$(dirname "$0")/xwd-to-png.py" $1.png < $1.xwd
  local x=0; for who in host guest watcher; do "$(dirname "$0")/xwd-to-png.py" $1-$who.png $x 0 1280 720 < $1.xwd; x=$((x+1280)); done
  rm -f $1.xwd
}
i=0; for t in ${SHOTS:-6 10 20 30}; do sleep $t; i=$((i+1)); shot $OUT/shot$i; done
# RESULT=1: waits for the match's end (each player keeps the server's record of it), then for the ending and
# its dialog to pass, and shoots the result panels.
if [ -n "${RESULT:-}" ]; then
  for n in $(seq 1 300); do
    ls $OUT/host/data/history/*.json >/dev/null 2>&1 && ls $OUT/guest/data/history/*.json >/dev/null 2>&1 && break; sleep 1
  done
  sleep ${RESULT_AFTER:-12}; shot $OUT/result
fi
[ -n "${HOLD:-}" ] && sleep $HOLD
for who in watcher guest host; do kill $(cat $OUT/$who.pid) 2>/dev/null; done; sleep 1; kill $XPID 2>/dev/null
grep -c "Json received :: private_success\|watch_room" $OUT/host.log $OUT/guest.log $OUT/watcher.log
