#!/usr/bin/env bash
# Writes Quill's release archives into dist/: the game, self-contained (the .NET runtime inside), for each platform
# whose native window library the Raylib-cs package ships (linux-x64, win-x64, osx-x64, osx-arm64), each with the
# game's data built from the sketch data, the licences and credits of every outside part and a how-to-start text.
# And the server, self-contained for linux-x64, with example settings (embedded store; PostgreSQL and Redis) and
# its systemd unit (its container file is packaging/server/Dockerfile, built from the repository).
# Beside each archive: <archive>.files.txt (every file with its size and SHA-256) and SHA256SUMS for all archives.
# Archives are reproducible: the same commit gives the same files, the same order, the commit's time on every file.
#
# Usage: scripts/publish.sh [--rid RID]... [--no-game] [--no-server] [--out DIR]
#   --rid RID     the game for this platform only (repeatable); default: all four
#   --no-game     no game archives;  --no-server  no server archive
#   --out DIR     where the archives go (default: dist)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

rids=()
out=dist
server=1
game=1
while [ $# -gt 0 ]; do
    case "$1" in
        --rid) rids+=("$2"); shift 2 ;;
        --out) out=$2; shift 2 ;;
        --no-server) server=0; shift ;;
        --no-game) game=0; shift ;;
        -h | --help) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "publish.sh: unknown option $1" >&2; exit 64 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
[ "$game" = 1 ] || rids=()
for rid in "${rids[@]+"${rids[@]}"}"; do
    case "$rid" in
        linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
        *) echo "publish.sh: no release for $rid (the window library ships linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 64 ;;
    esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Quill.Desktop/Quill.Desktop.csproj -getProperty:Version)
commit=$(git rev-parse HEAD)
# Every file of an archive carries the commit's time, so two builds of one commit are the same byte for byte.
epoch=$(git log -1 --format=%ct HEAD)
if [ -n "$(git status --porcelain --untracked-files=no)" ]; then
    echo "publish.sh: the working tree has changes that are not committed; the archives are not those of commit ${commit:0:12}" >&2
    tree_note=" (with changes not yet committed)"
else
    tree_note=""
fi
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')

work="$root/artifacts/release"
rm -rf "$work"
mkdir -p "$work" "$out"
out=$(cd "$out" && pwd)
# Archives of earlier runs (other versions, other platforms) would sit beside these and not be in SHA256SUMS.
rm -f "$out"/quill-*.tar.gz "$out"/quill-*.zip "$out"/quill-*.files.txt "$out"/SHA256SUMS

# The game's data (robots' sketches, classifier) is built once from the sketch data and goes into every archive. It is
# the data folder of the Release build (the tool does nothing when that is up to date with the sketch data).
data="$root/src/Quill.Desktop/bin/Release/net10.0/data"
if [ ${#rids[@]} -gt 0 ]; then
    dotnet build tools/Quill.Data/Quill.Data.csproj -c Release --nologo -clp:"ErrorsOnly;NoSummary" -v:quiet
    dotnet tools/Quill.Data/bin/Release/net10.0/Quill.Data.dll build --quiet --out "$data"
fi

# licences/<id>-<version>/: the licence files a package ships, else ours in packaging/licences/<id>.txt; a package
# with neither stops the release, so no outside part goes out without its licence. Prints the credits lines.
collect_licences() {
    local deps=$1 dest=$2
    local entry id ver folder nuspec licence found f
    # the "libraries" entries of the deps file: "Name/1.2.3": { "type": "package" (or "runtimepack") ...
    grep -B1 -E '"type": "(package|runtimepack)"' "$deps" | grep -oE '^\s*"[^"]+/[^"]+"' | tr -d ' "' |
        sed 's/^runtimepack\.//' | LC_ALL=C sort |
        while IFS=/ read -r id ver; do
            folder="$packages/${id,,}/$ver"
            nuspec="$folder/${id,,}.nuspec"
            [ -f "$nuspec" ] || { echo "publish.sh: package $id $ver is not in $packages" >&2; exit 1; }
            licence=$(grep -oE '<license type="expression">[^<]+' "$nuspec" | sed 's/.*>//' || true)
            mkdir -p "$dest/$id-$ver"
            found=0
            for f in LICENSE LICENSE.TXT LICENSE.txt LICENSE.md; do
                if [ -f "$folder/$f" ]; then
                    cp "$folder/$f" "$dest/$id-$ver/"
                    found=1
                fi
            done
            for f in THIRD-PARTY-NOTICES.TXT THIRD-PARTY-NOTICES.txt; do
                if [ -f "$folder/$f" ]; then
                    cp "$folder/$f" "$dest/$id-$ver/"
                fi
            done
            if [ -f "packaging/licences/$id.txt" ]; then
                cp "packaging/licences/$id.txt" "$dest/$id-$ver/LICENSE.txt"
                found=1
            elif [ $found = 0 ] && [ -n "$licence" ] && [ -f "packaging/licences/spdx/$licence.txt" ]; then
                {
                    printf '%s %s\n%s\nLicensed under %s:\n\n' "$id" "$ver" \
                        "$(grep -oE '<copyright>[^<]+' "$nuspec" | sed 's/<copyright>//' || echo "by $(grep -oE '<authors>[^<]+' "$nuspec" | sed 's/<authors>//')")" "$licence"
                    cat "packaging/licences/spdx/$licence.txt"
                } > "$dest/$id-$ver/LICENSE.txt"
                found=1
            fi
            [ $found = 1 ] || { echo "publish.sh: no licence text for package $id $ver (add packaging/licences/$id.txt)" >&2; exit 1; }
            echo "  $id $ver (${licence:-see its licence file}): licences/$id-$ver/"
        done
}

# Substitutes @VERSION@ and the other markers of a packaging text.
fill() {
    sed -e "s/@VERSION@/$version/g" -e "s/@ARCH@/${2:-}/g" -e "s/@ARCH_LONG@/${3:-}/g" "$1"
}

# The game's program folder for one platform: the published program, its data, the window icon.
publish_game() {
    local rid=$1 dest=$2
    dotnet publish src/Quill.Desktop/Quill.Desktop.csproj -c Release -r "$rid" --self-contained \
        -p:PublishReadyToRun=true -p:QuillDataSkip=true \
        -o "$dest" --nologo -clp:"ErrorsOnly;NoSummary" -v:quiet
    mkdir -p "$dest/data"
    (cd "$data" && find . -type f ! -name .build.lock -print0 | xargs -0 cp --parents -t "$dest/data")
}

# The top of every archive: how-to-start text, credits and licences of the packages in <deps>, build information.
add_papers() {
    local rid=$1 top=$2 readme=$3 credits_template=$4 deps=$5
    shift 5
    fill "$readme" "$@" > "$top/README.txt"
    mkdir -p "$top/licences"
    local credits
    credits=$(collect_licences "$deps" "$top/licences")
    fill "$credits_template" | awk -v packages="$credits" '$0 == "@PACKAGES@" { print packages; next } { print }' > "$top/CREDITS.txt"
    printf 'Quill %s\ncommit %s%s\nplatform %s\n' "$version" "$commit" "$tree_note" "$rid" > "$top/BUILD-INFO.txt"
}

# The game's papers: besides the packages', the licences of its data and fonts.
add_game_papers() {
    local rid=$1 top=$2 program=$3 readme=$4
    shift 4
    add_papers "$rid" "$top" "packaging/game/$readme" packaging/CREDITS.txt "$program/Quill.Desktop.deps.json" "$@"
    mkdir -p "$top/licences/fonts"
    cp "$program/assets/Credits/Data.txt" "$top/licences/drawings.txt"
    cp "$program/data/Classifier/LICENSE" "$top/licences/sketch-network-MIT.txt"
    cp "$program"/assets/Fonts/*.txt "$top/licences/fonts/"
}

# Same modes and times on every file: executables 755, the rest 644.
normalise() {
    find "$1" -type d -exec chmod 755 {} +
    find "$1" -type f -exec chmod 644 {} +
    local f
    for f in "${@:2}"; do
        if [ -e "$f" ]; then
            chmod 755 "$f"
        fi
    done
    find "$1" -exec touch -h -d "@$epoch" {} +
}

# <archive>.files.txt: path, size and SHA-256 of every file, in name order.
list_files() {
    local stage=$1 name=$2 archive=$3
    (cd "$stage" && find "$name" -type f -print0 | LC_ALL=C sort -z | xargs -0 sha256sum |
        while read -r sum path; do printf '%s  %10d  %s\n' "$sum" "$(stat -c %s "$path")" "$path"; done) > "$out/$archive.files.txt"
}

tar_gz() {
    local stage=$1 name=$2 archive=$3
    tar --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner --format=gnu -C "$stage" -cf - "$name" |
        gzip -n -6 > "$out/$archive"
}

zip_folder() {
    local stage=$1 name=$2 archive=$3
    rm -f "$out/$archive"
    (cd "$stage" && find "$name" -print | LC_ALL=C sort | TZ=UTC zip -X -q -9 -@ "$out/$archive")
}

made=()
for rid in "${rids[@]+"${rids[@]}"}"; do
    name="quill-$version-$rid"
    stage="$work/$rid"
    top="$stage/$name"
    mkdir -p "$top"
    echo "publish.sh: $name"
    case "$rid" in
        linux-*)
            program="$top/lib"
            publish_game "$rid" "$program"
            mv "$program/Quill.Desktop" "$program/quill"
            cp packaging/game/quill packaging/game/quill.desktop packaging/game/install-desktop-entry.sh "$top/"
            for s in 16 24 32 48 64 128 256 512; do
                mkdir -p "$top/icons/hicolor/${s}x${s}/apps"
                cp "packaging/icon/png/quill-$s.png" "$top/icons/hicolor/${s}x${s}/apps/quill.png"
            done
            add_game_papers "$rid" "$top" "$program" README-linux.txt
            normalise "$top" "$top/quill" "$top/install-desktop-entry.sh" "$program/quill" "$program/createdump"
            archive="$name.tar.gz"
            tar_gz "$stage" "$name" "$archive"
            ;;
        win-*)
            program="$top"
            publish_game "$rid" "$program"
            mv "$program/Quill.Desktop.exe" "$program/Quill.exe"
            add_game_papers "$rid" "$top" "$program" README-windows.txt
            normalise "$top"
            archive="$name.zip"
            zip_folder "$stage" "$name" "$archive"
            ;;
        osx-*)
            arch=${rid#osx-}
            long=$([ "$arch" = arm64 ] && echo "Macs with Apple silicon (M1 and later)" || echo "Macs with Intel processors")
            app="$top/Quill.app/Contents"
            program="$app/MacOS"
            publish_game "$rid" "$program"
            mv "$program/Quill.Desktop" "$program/quill"
            mkdir -p "$app/Resources"
            cp packaging/icon/quill.icns "$app/Resources/quill.icns"
            fill packaging/game/Info.plist > "$app/Info.plist"
            add_game_papers "$rid" "$top" "$program" README-macos.txt "$arch" "$long"
            normalise "$top" "$program/quill" "$program/createdump"
            archive="$name.tar.gz"
            tar_gz "$stage" "$name" "$archive"
            ;;
    esac
    list_files "$stage" "$name" "$archive"
    made+=("$archive")
    echo "publish.sh: $out/$archive ($(du -m "$out/$archive" | cut -f1) MB, $(wc -l < "$out/$archive.files.txt") files)"
done

# The server: self-contained for linux-x64, with example settings, the systemd unit and the papers.
if [ "$server" = 1 ]; then
    name="quill-server-$version-linux-x64"
    stage="$work/server"
    top="$stage/$name"
    mkdir -p "$top/systemd"
    echo "publish.sh: $name"
    dotnet publish src/Quill.Server/Quill.Server.csproj -c Release -r linux-x64 --self-contained \
        -p:PublishReadyToRun=true -o "$top/bin" --nologo -clp:"ErrorsOnly;NoSummary" -v:quiet
    mv "$top/bin/Quill.Server" "$top/bin/quill-server"
    cp -r packaging/server/examples "$top/examples"
    cp packaging/server/quill-server.service "$top/systemd/"
    add_papers linux-x64 "$top" packaging/server/README.txt packaging/server/CREDITS.txt "$top/bin/Quill.Server.deps.json"
    normalise "$top" "$top/bin/quill-server" "$top/bin/createdump"
    archive="$name.tar.gz"
    tar_gz "$stage" "$name" "$archive"
    list_files "$stage" "$name" "$archive"
    made+=("$archive")
    echo "publish.sh: $out/$archive ($(du -m "$out/$archive" | cut -f1) MB, $(wc -l < "$out/$archive.files.txt") files)"
fi

(cd "$out" && sha256sum "${made[@]}" > SHA256SUMS)
echo "publish.sh: archives of Quill $version (commit ${commit:0:12}$tree_note) in $out"
