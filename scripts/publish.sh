#!/usr/bin/env bash
# Builds self-contained release bundles under dist/, one folder per program and platform:
#   dist/velkarn-RID/          the game: one executable, its native libraries beside it, fonts/; on Linux also
#                              velkarn.png (the icon, painted by the game's own art code) and velkarn.desktop
#   dist/velkarn-server-RID/   the standalone game server (with the voice relay)
#   dist/velkarn-webapi-RID/   the web API server
#   dist/velkarn-cluster-RID/  a cluster node (Orleans), with its SQL beside it
# usage: bash scripts/publish.sh [RID ...]     (default: linux-x64 win-x64 osx-arm64 osx-x64)
#        VELKARN_PUBLISH_ONLY=game bash scripts/publish.sh linux-x64   (only the game bundle)
# Each bundle is checked for its files afterwards (scripts/check-bundles.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
dist="$root/dist"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
only="${VELKARN_PUBLISH_ONLY:-}"

# ReadyToRun: compiled ahead for a faster start, still JIT-able. Single file, with the native libraries
# (raylib, SQLite) kept beside the executable rather than unpacked into the player's home at first start.
# Not trimmed: the game and the servers read and write their records through reflection-based JSON, and
# ASP.NET Core and Orleans are not trim-safe; the trimmer's warnings on them are errors here.
common=(-c Release --self-contained true -p:PublishReadyToRun=true -p:DebugType=None -p:DebugSymbols=false
        -p:SatelliteResourceLanguages=en -p:GenerateDocumentationFile=false)
single=(-p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false)

publish() { # project rid outdir [extra...]
    local project="$1" rid="$2" out="$3"; shift 3
    rm -rf "$out"
    echo "== $project for $rid -> ${out#"$root"/}"
    dotnet publish "$project" -r "$rid" "${common[@]}" "$@" -o "$out" -v q -nologo
    # A referenced program's start-up files are not used in a bundle of another.
    find "$out" -maxdepth 1 -name '*.runtimeconfig.json' ! -name "$(basename "$project").runtimeconfig.json" -delete
}

fonts() { # outdir: DejaVu (free licence), which Windows and macOS lack
    local out="$1/fonts"
    mkdir -p "$out"
    for f in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
        if [ -f "/usr/share/fonts/truetype/dejavu/$f" ]; then
            cp "/usr/share/fonts/truetype/dejavu/$f" "$out/"
        else
            echo "warning: /usr/share/fonts/truetype/dejavu/$f missing (apt-get install fonts-dejavu-core); the bundle falls back to raylib's own font" >&2
        fi
    done
}

linux_entry() { # outdir: launcher entry and icon
    local out="$1"
    if command -v xvfb-run >/dev/null 2>&1; then
        # The icon comes from the game's own painter; painting needs a GL context, hence the virtual display.
        xvfb-run -a -s "-screen 0 640x480x24" "$out/Velkarn" --write-icon "$out/velkarn.png" >/dev/null 2>&1 \
            || echo "warning: the icon could not be painted" >&2
    else
        echo "warning: no xvfb-run, so no icon (apt-get install xvfb)" >&2
    fi
    cat >"$out/velkarn.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Velkarn
Comment=A board-and-card game for 2 to 8 players in teams
Exec=Velkarn
Icon=velkarn
Terminal=false
Categories=Game;BoardGame;CardGame;
EOF
    cat >"$out/install-desktop-entry.sh" <<'EOF'
#!/bin/sh
# Adds Velkarn to the desktop's application menu for this user, pointing at this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/velkarn.png" "$icons/velkarn.png"
sed "s|^Exec=.*|Exec=\"$here/Velkarn\"|" "$here/velkarn.desktop" >"$apps/velkarn.desktop"
echo "added $apps/velkarn.desktop"
EOF
    chmod +x "$out/install-desktop-entry.sh"
}

for rid in "${rids[@]}"; do
    game="$dist/velkarn-$rid"
    publish src/Velkarn/Velkarn.csproj "$rid" "$game" "${single[@]}"
    fonts "$game"
    [[ "$rid" == linux-* ]] && linux_entry "$game"
    [ "$only" = game ] && continue
    publish src/Velkarn.Server/Velkarn.Server.csproj "$rid" "$dist/velkarn-server-$rid" "${single[@]}"
    publish src/Velkarn.WebApi/Velkarn.WebApi.csproj "$rid" "$dist/velkarn-webapi-$rid" "${single[@]}"
    publish src/Velkarn.Server.Cluster/Velkarn.Server.Cluster.csproj "$rid" "$dist/velkarn-cluster-$rid" "${single[@]}"
done

bash scripts/check-bundles.sh "${rids[@]}"
