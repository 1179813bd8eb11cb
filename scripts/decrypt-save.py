#!/usr/bin/env python3
"""Decrypts a Pebblewick save file with tools other than the game's: Python's PBKDF2 and openssl's AES.

    scripts/decrypt-save.py PATH/TO/WUZU/invSave [--passphrase TEXT] [--salt HEX]

Prints the record's JSON. The pass phrase and salt default to the game's built-in settings and follow the
same environment variables (PEBBLEWICK_SAVE_PASSPHRASE, PEBBLEWICK_SAVE_SALT as 16 hex digits)."""
import argparse
import hashlib
import os
import subprocess
import sys

DEFAULT_PASSPHRASE = "WUZUSWEETPOT"
DEFAULT_SALT = b"PebbleWk"


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("file")
    ap.add_argument("--passphrase", default=os.environ.get("PEBBLEWICK_SAVE_PASSPHRASE", DEFAULT_PASSPHRASE))
    ap.add_argument("--salt", default=os.environ.get("PEBBLEWICK_SAVE_SALT"))
    a = ap.parse_args()
    salt = bytes.fromhex(a.salt) if a.salt else DEFAULT_SALT
    stream = hashlib.pbkdf2_hmac("sha1", a.passphrase.encode("utf-8"), salt, 1000, dklen=48)
    key, iv = stream[:32], stream[32:]
    with open(a.file, "rb") as f:
        data = f.read()
    # The file is Base64 text on one line; openssl reads it with -a -A.
    out = subprocess.run(
        ["openssl", "enc", "-d", "-aes-256-cbc", "-K", key.hex(), "-iv", iv.hex(), "-a", "-A"],
        input=data, capture_output=True, check=False)
    if out.returncode != 0:
        sys.stderr.write(out.stderr.decode("utf-8", "replace"))
        return 1
    sys.stdout.write(out.stdout.decode("utf-8"))
    return 0


if __name__ == "__main__":
    sys.exit(main())
