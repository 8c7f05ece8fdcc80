#!/usr/bin/env bash
# Two copies of the real game on one virtual display, side by side: the left one hosts a private room and
# shares its code, the right one pastes it from the clipboard and joins, the host adds two bots, seats the
# teams and starts, and both open the match. Screenshots go to $OUT/shot1..4.png at the SHOTS intervals.
set -u
APP="$(cd "$(dirname "$0")/.." && pwd)/src/Velkarn/bin/Release/net10.0/Velkarn.dll"
[ -f "$APP" ] || dotnet build "$(dirname "$APP")/../../../Velkarn.csproj" -c Release -v q >/dev/null
DISP=${DISP:-:77}
OUT=${OUT:-/tmp/velkarn-friends}; rm -rf $OUT; mkdir -p $OUT
Xvfb $DISP -screen 0 2560x720x24 >/dev/null 2>&1 & XPID=$!
sleep 1
export DISPLAY=$DISP
# The host copy runs the built-in game server and voice relay; the guest's voice tokens come from that game
# server, signed with the key the relay beside it checks, so the copies share nothing but the ports.
# Ports the system picks, so two runs (or anyone else's servers) on one machine never meet.
read GP AP VP <<<"$(python3 -c 'import socket
s=[socket.socket() for _ in range(3)]
[x.bind(("127.0.0.1",0)) for x in s]
print(*[x.getsockname()[1] for x in s])')"
PORTS="--game_server_port=$GP --web_api_base=http://127.0.0.1:$AP/ --web_server_base=http://127.0.0.1:$AP/ --voice_endpoint=tcp://127.0.0.1:$VP/api2"
for who in host guest; do
  mkdir -p $OUT/$who/data $OUT/$who/cfg
  python3 - "$OUT/$who/data/prefs.json" "$who" <<'PY'
import json,sys
json.dump({"_avtarindex":{"type":"int","value":"3" if sys.argv[2]=="host" else "6"},"_firstTime":{"type":"string","value":"False"},
 "_balance":{"type":"string","value":"5000"},"_name":{"type":"string","value":"Hostess" if sys.argv[2]=="host" else "Guesto"}},open(sys.argv[1],"w"))
PY
done
VELKARN_DATA_DIR=$OUT/host/data VELKARN_EMBEDDED_SERVERS_DIR=$OUT/servers VELKARN_CONFIG_DIR=$OUT/host/cfg VELKARN_MENU_PANEL=friends-host VELKARN_FRIENDS_START_AFTER=${START_AFTER:-6} dotnet $APP --verbose $PORTS > $OUT/host.log 2>&1 & H=$!
sleep 5; HW=$(xdotool search --sync --onlyvisible --pid $H 2>/dev/null | head -1); [ -n "$HW" ] && xdotool windowmove $HW 0 0; sleep 1
VELKARN_DATA_DIR=$OUT/guest/data VELKARN_EMBEDDED_SERVERS_DIR=$OUT/servers VELKARN_CONFIG_DIR=$OUT/guest/cfg VELKARN_MENU_PANEL=friends-guest dotnet $APP --verbose $PORTS > $OUT/guest.log 2>&1 & G=$!
sleep 3
W=$(xdotool search --sync --onlyvisible --pid $G 2>/dev/null | head -1); [ -n "$W" ] && xdotool windowmove $W 1280 0
i=0; for t in ${SHOTS:-3 6 10 16}; do sleep $t; i=$((i+1)); import -window root $OUT/shot$i.png; done
kill $G $H 2>/dev/null; sleep 1; kill $XPID 2>/dev/null
grep -c "Json received :: private_success" $OUT/host.log $OUT/guest.log
