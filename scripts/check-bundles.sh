#!/usr/bin/env bash
# Checks the release bundles under dist/ that exist for the given platforms: each program's executable and
# native libraries are there and built for that platform's processor, the game has its fonts (and on Linux
# its icon and launcher entry). A bundle that scripts/publish.sh did not build is skipped, a missing file fails.
# usage: bash scripts/check-bundles.sh RID ...
set -euo pipefail
cd "$(dirname "$0")/.."
failed=0
fail() { echo "FAIL $*" >&2; failed=1; }

# The first bytes of a file as hex.
magic() { od -An -tx1 -N"$2" -j"${3:-0}" "$1" | tr -d ' \n'; }

# Is FILE a binary for RID? ELF x86-64, PE (MZ, then the machine word of the PE header), Mach-O 64-bit.
binary_for() { # rid file
    local rid="$1" f="$2"
    case "$rid" in
        linux-x64) [ "$(magic "$f" 4)" = 7f454c46 ] && [ "$(magic "$f" 2 18)" = 3e00 ] ;;
        win-x64)
            [ "$(magic "$f" 2)" = 4d5a ] || return 1
            local pe; pe=$(( $(od -An -tu4 -N4 -j60 "$f") ))
            [ "$(magic "$f" 2 $((pe + 4)))" = 6486 ] ;;
        osx-x64) [ "$(magic "$f" 8)" = cffaedfe07000001 ] ;;
        osx-arm64) [ "$(magic "$f" 8)" = cffaedfe0c000001 ] ;;
        *) echo "no check for $rid" >&2; return 1 ;;
    esac
}

native() { # rid name: the file name of a native library on that platform
    case "$1" in
        linux-*) echo "lib$2.so" ;;
        win-*) echo "$2.dll" ;;
        osx-*) echo "lib$2.dylib" ;;
    esac
}

exe() { # rid name
    case "$1" in win-*) echo "$2.exe" ;; *) echo "$2" ;; esac
}

need_binary() { # rid dir file
    local f="$2/$3"
    if [ ! -f "$f" ]; then fail "$f is missing"; return; fi
    binary_for "$1" "$f" || fail "$f is not a $1 binary"
}

need_file() { [ -s "$1" ] || fail "$1 is missing or empty"; }

checked=0
for rid in "$@"; do
    game="dist/velkarn-$rid"
    if [ -d "$game" ]; then
        checked=1
        need_binary "$rid" "$game" "$(exe "$rid" Velkarn)"
        need_binary "$rid" "$game" "$(native "$rid" raylib)"
        need_binary "$rid" "$game" "$(native "$rid" e_sqlite3)"
        need_file "$game/fonts/DejaVuSans.ttf"
        need_file "$game/fonts/DejaVuSans-Bold.ttf"
        if [[ "$rid" == linux-* ]]; then
            need_file "$game/velkarn.desktop"
            grep -q '^Exec=Velkarn$' "$game/velkarn.desktop" || fail "$game/velkarn.desktop does not start Velkarn"
            # PNG signature, then a 256 x 256 IHDR.
            if [ -s "$game/velkarn.png" ]; then
                [ "$(magic "$game/velkarn.png" 8)" = 89504e470d0a1a0a ] || fail "$game/velkarn.png is not a PNG"
                [ "$(magic "$game/velkarn.png" 8 16)" = 0000010000000100 ] || fail "$game/velkarn.png is not 256 x 256"
            else
                fail "$game/velkarn.png is missing"
            fi
        fi
        # A self-contained bundle asks for no installed runtime.
        ls "$game"/*.runtimeconfig.json >/dev/null 2>&1 && fail "$game carries a runtimeconfig (framework-dependent?)"
    fi
    for program in server:Velkarn.Server webapi:Velkarn.WebApi; do
        dir="dist/velkarn-${program%%:*}-$rid"
        [ -d "$dir" ] || continue
        checked=1
        need_binary "$rid" "$dir" "$(exe "$rid" "${program#*:}")"
        need_binary "$rid" "$dir" "$(native "$rid" e_sqlite3)"
    done
    cluster="dist/velkarn-cluster-$rid"
    if [ -d "$cluster" ]; then
        checked=1
        need_binary "$rid" "$cluster" "$(exe "$rid" Velkarn.Server.Cluster)"
        need_file "$cluster/Sql/orleans-postgresql.sql"
    fi
done
[ "$checked" = 1 ] || fail "no bundle found under dist/ for: $*"
[ "$failed" = 0 ] && echo "bundles checked: $*"
exit "$failed"
