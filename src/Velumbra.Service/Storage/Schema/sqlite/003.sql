-- Failures are counted per account and client address, and only once a password check failed; the checks under way
-- are rows of their own, so at most five per account and address reach the hash at once.
DROP TABLE sign_in_failures;
CREATE TABLE sign_in_failures (
    email_key TEXT NOT NULL,
    client TEXT NOT NULL,
    failures INTEGER NOT NULL,
    last_failure_ms INTEGER NOT NULL,
    locked_until_ms INTEGER,
    PRIMARY KEY (email_key, client)
);
CREATE TABLE sign_in_checks (
    id INTEGER PRIMARY KEY,
    email_key TEXT NOT NULL,
    client TEXT NOT NULL,
    expires_at_ms INTEGER NOT NULL
);
CREATE INDEX sign_in_checks_key ON sign_in_checks (email_key, client);
