CREATE TABLE accounts (
    id INTEGER PRIMARY KEY,
    email TEXT NOT NULL,
    email_key TEXT NOT NULL UNIQUE,
    name TEXT NOT NULL,
    identification TEXT NOT NULL,
    password_hash TEXT NOT NULL,
    created_at TEXT NOT NULL
);
CREATE TABLE reset_tokens (
    token_hash TEXT PRIMARY KEY,
    account_id INTEGER NOT NULL REFERENCES accounts(id),
    expires_at_ms INTEGER NOT NULL,
    used_at TEXT
);
CREATE TABLE sign_in_failures (
    email_key TEXT PRIMARY KEY,
    failures INTEGER NOT NULL,
    locked_until_ms INTEGER
);
CREATE TABLE plays (
    id INTEGER PRIMARY KEY,
    fecha TEXT NOT NULL,
    numero_audio INTEGER NOT NULL,
    received_at TEXT NOT NULL
);
CREATE TABLE comments (
    id INTEGER PRIMARY KEY,
    email TEXT NOT NULL,
    user_name TEXT NOT NULL,
    comment TEXT NOT NULL,
    subject TEXT NOT NULL,
    received_at TEXT NOT NULL
);
