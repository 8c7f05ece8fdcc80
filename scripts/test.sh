#!/usr/bin/env bash
# Runs every test of the solution, then the window test: the real game under a virtual X display takes
# screenshots of the showcase table at four window shapes, which are checked for what must be on them and
# for stray one-pixel lines.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "== installing xvfb"
    if [ "$(id -u)" -eq 0 ]; then
        apt-get update && apt-get install -y xvfb
    else
        sudo apt-get update && sudo apt-get install -y xvfb
    fi
fi

# The release bundles carry the DejaVu fonts, copied from the system's.
if [ ! -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ]; then
    echo "== installing fonts-dejavu-core"
    if [ "$(id -u)" -eq 0 ]; then
        apt-get install -y fonts-dejavu-core || { apt-get update && apt-get install -y fonts-dejavu-core; }
    else
        sudo apt-get install -y fonts-dejavu-core
    fi
fi

# Voice chat captures the microphone through OpenAL Soft; without it voice runs silent.
if ! ldconfig -p 2>/dev/null | grep -q libopenal.so.1; then
    echo "== installing libopenal1"
    if [ "$(id -u)" -eq 0 ]; then
        apt-get install -y libopenal1 || { apt-get update && apt-get install -y libopenal1; } || echo "libopenal1 not installed: voice stays silent"
    else
        sudo apt-get install -y libopenal1 || echo "libopenal1 not installed: voice stays silent"
    fi
fi

# The PostgreSQL store and cluster tests run against one private server for the whole run.
echo "== postgresql"
pg_dir="$(mktemp -d)/pg"
VELKARN_TEST_POSTGRES="$(bash scripts/postgres.sh start "$pg_dir")"
export VELKARN_TEST_POSTGRES
stop_postgres() { bash scripts/postgres.sh stop "$pg_dir" >/dev/null 2>&1 || true; }
trap stop_postgres EXIT

echo "== restore"
dotnet restore Velkarn.slnx

echo "== unit and integration tests"
dotnet test Velkarn.slnx --no-restore

echo "== window test"
shots="$(mktemp -d)"
trap 'rm -rf "$shots"; stop_postgres' EXIT
app=src/Velkarn/bin/Debug/net10.0/Velkarn.dll
for size in 1280x720 1920x1080 2520x1080 1440x1080; do
    w="${size%x*}"; h="${size#*x}"
    # The game's own output (and the sound system's complaints about a machine without a sound card) goes
    # to a log that is shown only when no screenshot comes out.
    # A fresh profile each time: the player's own (say, with colour-blind team colours on) must not change the picture.
    if ! VELKARN_DATA_DIR="$shots/data-$size" VELKARN_EMBEDDED_SERVERS_DIR="$shots/data-$size" VELKARN_CONFIG_DIR="$shots/config-$size" xvfb-run -a -s "-screen 0 1920x1080x24" \
        dotnet "$app" --scene ShowcaseScene --width "$w" --height "$h" \
        --screenshot "$shots/showcase-$size.png" --after 2 >"$shots/game-$size.log" 2>&1 \
        || ! test -s "$shots/showcase-$size.png"; then
        cat "$shots/game-$size.log" >&2
        echo "the game wrote no screenshot at $size" >&2
        exit 1
    fi
    echo "screenshot at $size taken"
done
VELKARN_SCREENSHOT_DIR="$shots" dotnet test tests/Velkarn.Tests/Velkarn.Tests.csproj --no-build \
    --filter "FullyQualifiedName~Velkarn.Tests.Window"

echo "== renderer and offline match in a real window"
xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet test tests/Velkarn.Platform.Tests/Velkarn.Platform.Tests.csproj --no-build --filter "FullyQualifiedName~Rendering"
VELKARN_WINDOW_TESTS=1 dotnet test tests/Velkarn.Tests/Velkarn.Tests.csproj --no-build \
    --filter "FullyQualifiedName~OfflineWindow|FullyQualifiedName~TutorialWindow|FullyQualifiedName~MenuWindow"
# The menu's panels are drawn in this process's own window, so this run needs the virtual display itself.
VELKARN_WINDOW_TESTS=1 xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet test tests/Velkarn.Tests/Velkarn.Tests.csproj --no-build --filter "FullyQualifiedName~ProfileWindow|FullyQualifiedName~RewardsWindow|FullyQualifiedName~MinimumSizeWindow"
echo "== release bundle: built, its files checked, started without .NET to the main menu"
VELKARN_PUBLISH_ONLY=game bash scripts/publish.sh linux-x64
bash scripts/check-bundle-start.sh dist/velkarn-linux-x64
echo "== all tests passed"
