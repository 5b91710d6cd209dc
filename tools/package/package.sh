#!/usr/bin/env bash
# Makes the builds a player downloads: one self-contained archive per platform, named with the
# game's version, holding the game, its icon, a short player's README and the licences.
#
#   tools/package/package.sh [--out DIR] [RID ...]      (RIDs: linux-x64 win-x64 osx-arm64; default all)
#   tools/package/package.sh --smoke ARCHIVE             starts a linux-x64 archive once under the
#                                                        current DISPLAY and checks it reaches the lobby
#
# Builds are ReadyToRun (faster start) and not trimmed: the game finds its modules and reads its
# settings and data tables by reflection, which trimming would cut away.
set -euo pipefail
cd "$(dirname "$0")/../.."
here="tools/package"
out="artifacts/packages"
rids=()
smoke=""
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        --smoke) smoke="$2"; shift 2 ;;
        linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
        -h|--help) sed -n '2,11p' "$0"; exit 0 ;;
        *) echo "package: unknown argument '$1' (see --help)" >&2; exit 2 ;;
    esac
done

say() { echo "package: $*" >&2; }

# Starts the packaged game once with an automation script and checks that the lobby came up.
smoke_test() {
    local archive="$1" dir
    [ -f "$archive" ] || { say "no archive $archive"; return 1; }
    dir="$(mktemp -d)"
    trap 'rm -rf "$dir"' RETURN
    tar -xzf "$archive" -C "$dir"
    local game
    game="$(find "$dir" -maxdepth 2 -type f -name Dadur.Desktop | head -n 1)"
    [ -x "$game" ] || { say "no runnable Dadur.Desktop in $archive"; return 1; }
    cp "$here/smoke-script.json" "$dir/script.json"
    say "starting $(basename "$archive") once"
    if ! ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}" timeout 120 "$game" --automation "$dir/script.json" >"$dir/run.log" 2>&1; then
        tail -n 30 "$dir/run.log" >&2
        say "the packaged game did not reach the lobby"
        return 1
    fi
    grep -q '"ok": true' "$dir/shots/automation-summary.json" || { cat "$dir/shots/automation-summary.json" >&2; return 1; }
    say "the packaged game reached the lobby"
}

if [ -n "$smoke" ]; then
    smoke_test "$smoke"
    exit $?
fi

[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version="$(dotnet msbuild src/Desktop -getProperty:Version -nologo | tr -d '[:space:]')"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
    name="Dadur-$version-$rid"
    stage="$work/$name"
    bin="$stage"
    [ "$rid" = osx-arm64 ] && bin="$stage/Dadur.app/Contents/MacOS"
    say "publishing $rid"
    if ! dotnet publish src/Desktop -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
        -o "$bin" -nologo -v quiet; then
        say "publishing $rid failed (is its runtime pack served by the package feed?)"
        exit 1
    fi
    cp "$here/README-player.md" "$stage/README.md"
    cp src/Game/Resources/Font/OFL.txt "$stage/OFL-fonts.txt"
    cp "$here/THIRD-PARTY-NOTICES.txt" "$stage/"
    case "$rid" in
        linux-x64)
            cp src/Desktop/Icon/dadur.png "$stage/dadur.png"
            cp "$here/dadur.desktop" "$stage/"
            cp "$here/install-desktop-entry.sh" "$stage/"
            chmod +x "$stage/Dadur.Desktop" "$stage/install-desktop-entry.sh"
            tar -C "$work" -czf "$out/$name.tar.gz" "$name"
            say "wrote $out/$name.tar.gz"
            ;;
        win-x64)
            cp src/Desktop/Icon/dadur.ico "$stage/dadur.ico"
            (cd "$work" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" "$name")
            say "wrote $out/$name.zip"
            ;;
        osx-arm64)
            mkdir -p "$stage/Dadur.app/Contents/Resources"
            cp src/Desktop/Icon/dadur.icns "$stage/Dadur.app/Contents/Resources/dadur.icns"
            sed "s/@VERSION@/$version/g" "$here/Info.plist" > "$stage/Dadur.app/Contents/Info.plist"
            chmod +x "$bin/Dadur.Desktop"
            tar -C "$work" -czf "$out/$name.tar.gz" "$name"
            say "wrote $out/$name.tar.gz"
            ;;
    esac
done
